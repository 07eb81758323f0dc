using System.Security.Cryptography;
using Spireward.Backend.Hosting;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// Signs the player tokens the platform service knows its players by, with "Secrets:PlayerTokenKey". The private
/// key is read once at start and never logged; only its id (a hash of the public half) is.
/// </summary>
public sealed class PlayerTokenIssuer : IDisposable
{
    private readonly ECDsa? key;
    private readonly string keyId = "";
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;

    // A key object is not safe to sign with from two threads at once, and requests run side by side.
    private readonly Lock signing = new();

    public PlayerTokenIssuer(BackendSettings settings, TimeProvider clock, ILogger<PlayerTokenIssuer> logger)
    {
        this.clock = clock;
        if (settings.Platform.TokenMinutes <= 0)
        {
            throw new InvalidOperationException("Platform:TokenMinutes must be at least 1.");
        }

        lifetime = TimeSpan.FromMinutes(settings.Platform.TokenMinutes);
        string? pem = settings.Secrets.PlayerTokenKey;
        if (string.IsNullOrWhiteSpace(pem))
        {
            return;
        }

        key = ECDsa.Create();
        try
        {
            // PEM, or the base64 of the same PKCS#8 bytes: one line, as an environment file holds it.
            if (pem.TrimStart().StartsWith("-----", StringComparison.Ordinal))
            {
                key.ImportFromPem(pem);
            }
            else
            {
                key.ImportPkcs8PrivateKey(Convert.FromBase64String(pem.Trim()), out _);
            }

            if (key.KeySize != 256)
            {
                throw new CryptographicException();
            }

            // A public key alone imports too, but cannot sign: find out now, not at the first request.
            key.SignData([0], HashAlgorithmName.SHA256);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException or FormatException)
        {
            key.Dispose();
            throw new InvalidOperationException("Secrets:PlayerTokenKey is not an ECDSA P-256 private key (PEM or base64 PKCS#8).");
        }

        keyId = PlatformSignature.KeyIdOf(key);
        logger.LogInformation("Player tokens are signed with key {KeyId}.", keyId);
    }

    /// <summary>False when no key is set: then no token is issued.</summary>
    public bool IsConfigured => key is not null;

    /// <summary>A token naming <paramref name="playerId"/> for the platform service.</summary>
    public PlatformTokenResponse Issue(string playerId)
    {
        if (key is null)
        {
            throw new ServiceException(503, "PlayerTokensNotConfigured", ErrorCodes.PlayerTokensNotConfigured, "The server issues no player tokens for the platform service.");
        }

        var expiresAt = clock.GetUtcNow() + lifetime;
        lock (signing)
        {
            return new PlatformTokenResponse(PlayerToken.Create(key, keyId, playerId, PlayerToken.PlatformAudience, expiresAt), expiresAt);
        }
    }

    public void Dispose() => key?.Dispose();
}
