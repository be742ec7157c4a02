using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Lantern.TestServer;

/// <summary>A certificate for 127.0.0.1 that no system trusts, so that standard validation refuses it.</summary>
internal static class SelfSignedCertificate
{
    // Making an RSA key takes a noticeable part of a second; every server of the process serves the same one.
    private static readonly Lazy<X509Certificate2> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The process's certificate, made on first use and never disposed.</summary>
    public static X509Certificate2 Instance => Shared.Value;

    private static X509Certificate2 Create()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        var now = DateTimeOffset.UtcNow;
        using var ephemeral = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));

        // A round trip through PKCS#12 gives a key that TLS can use on every platform.
        return X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pkcs12), password: null);
    }
}
