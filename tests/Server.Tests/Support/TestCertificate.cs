using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TapTree.Server.Tests.Support;

/// <summary>A self-signed server certificate for 127.0.0.1, made for one test and written where Kestrel can load it.</summary>
public static class TestCertificate
{
    public const string Password = "test-pfx";

    public static X509Certificate2 Create()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    /// <summary>Writes the certificate with its key as a password-protected PKCS#12 file.</summary>
    public static async Task WritePfxAsync(X509Certificate2 certificate, string path) =>
        await File.WriteAllBytesAsync(path, certificate.Export(X509ContentType.Pfx, Password));

    /// <summary>An HTTP client that trusts this one certificate and no other.</summary>
    public static HttpClient ClientTrusting(X509Certificate2 certificate, string baseAddress) =>
        new(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint })
        {
            BaseAddress = new Uri(baseAddress),
        };
}
