using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kranova.Hall.Hosting;

/// <summary>The hall's self-signed TLS certificate, made once and kept in the data folder.</summary>
public static class HallCertificate
{
    /// <summary>File name of the public certificate (PEM) that clients pin.</summary>
    public const string CertificateFileName = "hall-certificate.pem";

    /// <summary>File name of the private key (PEM, readable by the owner only).</summary>
    public const string KeyFileName = "hall-key.pem";

    /// <summary>Loads the certificate with its key from <paramref name="directory"/>, making it first when missing.</summary>
    public static X509Certificate2 LoadOrCreate(string directory, TimeProvider clock)
    {
        var certPath = Path.Combine(directory, CertificateFileName);
        var keyPath = Path.Combine(directory, KeyFileName);
        if (File.Exists(certPath) && File.Exists(keyPath))
        {
            try
            {
                var existing = X509Certificate2.CreateFromPemFile(certPath, keyPath);
                if (existing.NotAfter > clock.GetUtcNow().UtcDateTime.AddDays(1))
                    return existing;
                existing.Dispose();
            }
            catch (CryptographicException)
            {
                // A damaged pair is replaced below; clients pinning the old one will refuse, as they should.
            }
        }
        Create(certPath, keyPath, clock);
        return X509Certificate2.CreateFromPemFile(certPath, keyPath);
    }

    private static void Create(string certPath, string keyPath, TimeProvider clock)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Kranova local hall", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = clock.GetUtcNow();
        using var cert = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(20));

        var keyTemp = keyPath + ".tmp";
        WritePrivate(keyTemp, key.ExportPkcs8PrivateKeyPem());
        File.Move(keyTemp, keyPath, overwrite: true);
        var certTemp = certPath + ".tmp";
        WritePrivate(certTemp, cert.ExportCertificatePem() + "\n");
        File.Move(certTemp, certPath, overwrite: true);
    }

    // The certificate is public, but like every file of the hall it is its owner's only.
    private static void WritePrivate(string path, string text) => Storage.HallFiles.WriteAllText(path, text);
}
