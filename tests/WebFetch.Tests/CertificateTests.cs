/*
 * Checks that a fetch refuses bad TLS certificates. Each case makes a self-signed certificate with
 * SelfSigned, serves it through TlsServer on loopback, runs one fetch and compares status, message
 * and connection count.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ferry.WebFetch.Tests;

/// <summary>https:// servers on loopback whose certificates the fetch must refuse, once, saying why.</summary>
public sealed class CertificateTests
{
    /// <summary>
    /// Host in the certificate, day offset of its validity, expected reason. Self-signed
    /// certificates have no trusted root, so that reason occurs in each case. The text is compared
    /// whole, so the order of reasons matters.
    /// </summary>
    public static TheoryData<string, int, string> Certificates => new()
    {
        { "127.0.0.1", 0, "untrusted root" },
        { "127.0.0.1", -10, "expired or not yet valid, untrusted root" },
        { "other.invalid", 0, "issued for another host, untrusted root" },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public async Task A_refused_certificate_fails_once_with_the_reason_and_the_host(string issuedFor, int validFromDays, string reason)
    {
        using var certificate = SelfSigned(issuedFor, validFromDays);
        // Declared after the certificate and so disposed before it: the server never outlives the
        // certificate it presents.
        await using var server = TlsServer(certificate);
        var address = $"https://127.0.0.1:{server.Port}/catalogue.json";

        var request = await Fetching.RunAsync(address);

        Assert.Equal(FetchStatus.CertificateError, request.Status);
        Assert.Equal($"Cannot fetch {address}: the certificate of 127.0.0.1 was refused: {reason}", request.Error);
        // A second connection would mean that the refusal was retried.
        Assert.Equal(1, server.Connections);
    }

    private static X509Certificate2 SelfSigned(string host, int validFromDays)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={host}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // An address has to be entered as an IP name, not a DNS name, to match a URL that uses the
        // address.
        if (IPAddress.TryParse(host, out var ip))
            names.AddIpAddress(ip);
        else
            names.AddDnsName(host);
        request.CertificateExtensions.Add(names.Build());
        // Offset 0 gives a range from yesterday to 29 days ahead; -10 gives one from 11 to 9 days
        // ago, already expired.
        var from = DateTimeOffset.UtcNow.AddDays(validFromDays - 1);
        using var made = request.CreateSelfSigned(from, validFromDays < 0 ? from.AddDays(2) : from.AddDays(30));
        // Exporting and reloading yields a certificate with its own private key, usable after key
        // and made are disposed.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>Accepts TLS connections with one certificate and answers nothing after the handshake.</summary>
    private static LoopbackServer TlsServer(X509Certificate2 certificate) =>
        LoopbackServer.ForConnections(async (stream, cancel) =>
        {
            // Disposing the TLS stream also closes the connection beneath it.
            await using var tls = new SslStream(stream);
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, cancel);
        });
}
