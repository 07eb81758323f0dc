/*
 * Downloads a certificate and returns its RSA public key, or null when the download fails, is
 * cancelled or times out, the bytes are no readable certificate, or the key is not RSA. The
 * certificate is disposed here; the returned key belongs to the caller.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Spireward.Backend.Core;

/// <summary>Downloads the signing certificate (DER) from an allowed host and takes its RSA key.</summary>
public sealed class HttpGameCenterKeySource(HttpClient http) : IGameCenterKeySource
{
    public async Task<RSA?> GetKeyAsync(Uri publicKeyUrl, CancellationToken cancellationToken)
    {
        try
        {
            var bytes = await http.GetByteArrayAsync(publicKeyUrl, cancellationToken);
            using var certificate = X509CertificateLoader.LoadCertificate(bytes);
            return certificate.GetRSAPublicKey();
        }
        catch (Exception ex) when (ex is HttpRequestException or CryptographicException or TaskCanceledException)
        {
            return null;
        }
    }
}
