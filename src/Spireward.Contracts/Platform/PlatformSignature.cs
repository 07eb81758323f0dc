using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Spireward.Contracts;

/// <summary>
/// The platform service's signatures: ECDSA P-256 over SHA-256 of a text, written as "keyId.base64url(r‖s)".
/// The key id names the public key to check with, so a verifier can hold several while a key is rotated.
/// </summary>
public static class PlatformSignature
{
    /// <summary>Longest signature text accepted; anything longer is not one of ours.</summary>
    public const int MaxLength = 256;

    public static string Sign(ECDsa key, string keyId, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentException.ThrowIfNullOrEmpty(keyId);
        ArgumentNullException.ThrowIfNull(text);
        byte[] signature = key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return keyId + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>True when <paramref name="signature"/> is one of a key that <paramref name="findKey"/> knows, over <paramref name="text"/>.</summary>
    public static bool Verify(Func<string, ECDsa?> findKey, string? signature, string? text)
    {
        ArgumentNullException.ThrowIfNull(findKey);
        if (string.IsNullOrEmpty(signature) || text is null || signature.Length > MaxLength)
        {
            return false;
        }

        int dot = signature.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || !Base64Url.IsValid(signature.AsSpan(dot + 1)) || findKey(signature[..dot]) is not { } key)
        {
            return false;
        }

        byte[] bytes = Base64Url.DecodeFromChars(signature.AsSpan(dot + 1));
        return key.VerifyData(Encoding.UTF8.GetBytes(text), bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>A key's id: the first 8 bytes of the SHA-256 of its public half, in hex. Stable, so it needs no setting.</summary>
    public static string KeyIdOf(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()).AsSpan(0, 8));
    }

    /// <summary>Reads a PEM public key (or a private one, of which only the public half is used) as a P-256 key.</summary>
    public static ECDsa ReadPublicKey(string pem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                throw new CryptographicException("A platform key is an ECDSA P-256 key.");
            }

            // Only the public half is kept, so a verifier never holds a signing key by mistake.
            var publicOnly = ECDsa.Create(key.ExportParameters(includePrivateParameters: false));
            return publicOnly;
        }
        finally
        {
            key.Dispose();
        }
    }
}
