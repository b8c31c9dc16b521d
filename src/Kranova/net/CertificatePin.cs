using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kranova.Engine.Logging;

namespace Kranova.Net;

/// <summary>
/// One server certificate trusted exactly (the local hall's self-signed one), shared by the HTTP client and the
/// booth sockets. A pin that cannot be read trusts nothing.
/// </summary>
public sealed class CertificatePin
{
    readonly byte[] _raw;

    CertificatePin(byte[] raw) => _raw = raw;

    /// <summary>Reads a PEM certificate; an unreadable file gives a pin that matches no certificate (and one error line).</summary>
    public static CertificatePin Load(string path)
    {
        try
        {
            using var cert = X509Certificate2.CreateFromPem(File.ReadAllText(path));
            return new CertificatePin(cert.RawData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            Log.Error($"The pinned certificate {path} cannot be read; no server will be trusted", e);
            return new CertificatePin([]);
        }
    }

    /// <summary>True when the presented certificate is exactly the pinned one.</summary>
    public bool Matches(X509Certificate? certificate) =>
        certificate != null && _raw.Length > 0 && CryptographicOperations.FixedTimeEquals(certificate.GetRawCertData(), _raw);
}
