namespace Ferry.WebFetch;

/// <summary>Fetches an address into memory: file://, jar:file://ARCHIVE!/ENTRY and http(s)://.</summary>
public interface IWebFetch
{
    /// <summary>Makes a GET request for <paramref name="address"/>; nothing happens until it is started.</summary>
    FetchRequest CreateGet(string address);
}

/// <summary>How a fetch ended.</summary>
public enum FetchStatus
{
    NotStarted,
    InProgress,
    Success,

    /// <summary>The source could not be reached or read: no such file or entry, refused, timed out, reset.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status, or with a redirect that is not followed.</summary>
    ProtocolError,

    /// <summary>The body broke a limit (size cap) or could not be decoded.</summary>
    DataError,

    /// <summary>
    /// The server's TLS certificate was refused (untrusted, expired, issued for another host).
    /// Permanent: the same request fails the same way until the server or the trust changes.
    /// </summary>
    CertificateError,
}
