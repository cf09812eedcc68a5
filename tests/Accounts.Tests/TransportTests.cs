/*
 * Checks both sides of the transport rule: given a certificate the service answers over HTTPS, and
 * without one it refuses to start on an address beyond loopback. The first test makes a
 * short-lived certificate, starts the service with it and calls it with its own clients; the
 * second needs only the failed start.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using DriftAccounts.Service;

namespace Accounts.Tests;

/// <summary>Passwords travel over TLS anywhere but loopback.</summary>
public sealed class TransportTests
{
    [Fact]
    public async Task WithACertificateTheServiceSpeaksHttps()
    {
        string folder = Directory.CreateTempSubdirectory("drift-accounts-tls-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            // Clients match an IP address against this extension, so the loopback address is
            // listed here as well as in the subject name.
            san.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(san.Build());
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            string pfx = Path.Combine(folder, "service.pfx");
            // The PFX carries the private key too, which the service needs to serve TLS; the same
            // password opens it below.
            File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "pfx secret"));

            await using var s = await ServiceHarness.StartAsync(o => { o.CertificatePath = pfx; o.CertificatePassword = "pfx secret"; });
            Assert.Equal("https", s.Server.Address.Scheme);
            using var handler = new HttpClientHandler
            {
                // This test's own certificate and no other.
                ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint,
            };
            using var https = new HttpClient(handler) { BaseAddress = s.Server.Address };
            var up = await https.PostAsync("/api/accounts", new StringContent("{\"email\":\"tls@example.com\",\"password\":\"long enough\"}",
                System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.Created, up.StatusCode);

            // Plain HTTP on the same port gets no account operation.
            using var plain = new HttpClient();
            // Stays null if the connection fails. A dropped connection and an error status both
            // pass; only a 200 over plain HTTP fails.
            HttpStatusCode? status = null;
            try { status = (await plain.GetAsync(new Uri($"http://127.0.0.1:{s.Server.Address.Port}/health"))).StatusCode; }
            catch (HttpRequestException) { }
            Assert.NotEqual(HttpStatusCode.OK, status);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task PlainHttpOnAnyAddressButLoopbackIsRefused()
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => ServiceHarness.StartAsync(o => o.BindAddress = "0.0.0.0"));
        Assert.Contains("certificate", e.Message);
    }
}
