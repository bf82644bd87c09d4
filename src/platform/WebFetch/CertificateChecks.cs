using System.Collections.Concurrent;
using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Ferry.WebFetch;

/// <summary>
/// Checks server certificates as the system does and remembers, per host, why the last one was
/// refused, so that a failed fetch can say so in words instead of as a handshake exception.
/// </summary>
internal sealed class CertificateChecks
{
    private readonly ConcurrentDictionary<string, string> refusals = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Accepts exactly what the system's own check accepts.</summary>
    public bool Check(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var host = sender switch
        {
            SslStream stream => stream.TargetHostName,
            HttpRequestMessage request => request.RequestUri?.Host,
            _ => null,
        };
        if (host is not null)
        {
            if (errors == SslPolicyErrors.None)
                refusals.TryRemove(host, out _);
            else
                refusals[host] = Describe(errors, chain);
        }
        return errors == SslPolicyErrors.None;
    }

    /// <summary>Why the last certificate of <paramref name="host"/> was refused; null when none was.</summary>
    public string? RefusalFor(string host) => refusals.TryGetValue(host, out var reason) ? reason : null;

    private static string Describe(SslPolicyErrors errors, X509Chain? chain)
    {
        var reasons = new List<string>();
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            reasons.Add("the server sent no certificate");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            reasons.Add("issued for another host");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors))
        {
            var flags = X509ChainStatusFlags.NoError;
            foreach (var status in chain?.ChainStatus ?? [])
                flags |= status.Status;
            if (flags.HasFlag(X509ChainStatusFlags.NotTimeValid))
                reasons.Add("expired or not yet valid");
            if (flags.HasFlag(X509ChainStatusFlags.Revoked))
                reasons.Add("revoked");
            if (flags.HasFlag(X509ChainStatusFlags.UntrustedRoot))
                reasons.Add("untrusted root");
            if (flags.HasFlag(X509ChainStatusFlags.PartialChain))
                reasons.Add("incomplete chain");
            var rest = flags & ~(X509ChainStatusFlags.NotTimeValid | X509ChainStatusFlags.Revoked | X509ChainStatusFlags.UntrustedRoot | X509ChainStatusFlags.PartialChain);
            if (rest != X509ChainStatusFlags.NoError)
                reasons.Add(rest.ToString());
            if (flags == X509ChainStatusFlags.NoError)
                reasons.Add("its chain does not verify");
        }
        return string.Join(", ", reasons);
    }
}
