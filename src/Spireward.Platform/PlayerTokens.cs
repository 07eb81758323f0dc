using System.Security.Cryptography;
using Spireward.Contracts;

namespace Spireward.Platform;

/// <summary>
/// Knows the player of a request from the back-end's signed player token ("Authorization: Bearer ..."), checked
/// with the back-end's public keys alone. A player id is not secret, so the one a body names only has to agree.
/// </summary>
public sealed class PlayerTokens
{
    private const string Scheme = "Bearer ";
    private readonly IReadOnlyDictionary<string, ECDsa> keys;

    public PlayerTokens(BackendTrustSettings settings)
    {
        // A token names its key by the key's own id (a hash of the public half), so a setting's name is only a label.
        keys = settings.PublicKeys.Where(k => !string.IsNullOrWhiteSpace(k.Value)).Select(k => Read(k.Key, k.Value))
            .DistinctBy(PlatformSignature.KeyIdOf).ToDictionary(PlatformSignature.KeyIdOf, StringComparer.Ordinal);
    }

    public bool IsConfigured => keys.Count > 0;

    /// <summary>The token's player; a missing, forged, expired or wrong-audience token, or another <paramref name="named"/> player, is refused.</summary>
    public string PlayerOf(HttpContext http, string? named, TimeProvider clock)
    {
        string? header = http.Request.Headers.Authorization;
        string? token = header is not null && header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? header[Scheme.Length..].Trim() : null;
        var check = PlayerToken.Verify(id => keys.GetValueOrDefault(id), token, PlayerToken.PlatformAudience, clock.GetUtcNow(), out string playerId);
        return check switch
        {
            PlayerTokenCheck.Valid when !string.IsNullOrEmpty(named) && !string.Equals(named, playerId, StringComparison.Ordinal) =>
                throw new PlatformException(403, "PlayerTokenOtherPlayer", ErrorCodes.PlayerTokenOtherPlayer, "The request names another player than its token."),
            PlayerTokenCheck.Valid => playerId,
            PlayerTokenCheck.Missing => throw new PlatformException(401, "PlayerTokenMissing", ErrorCodes.PlayerTokenMissing, "Sign in: this request needs the back-end's player token."),
            PlayerTokenCheck.Expired => throw new PlatformException(401, "PlayerTokenExpired", ErrorCodes.PlayerTokenExpired, "The player token has expired; fetch a new one."),
            PlayerTokenCheck.WrongAudience => throw new PlatformException(401, "PlayerTokenWrongAudience", ErrorCodes.PlayerTokenWrongAudience, "The player token is not for this service."),
            _ => throw new PlatformException(401, "PlayerTokenForged", ErrorCodes.PlayerTokenForged, "The player token is not one the service trusts."),
        };
    }

    private static ECDsa Read(string name, string text)
    {
        try
        {
            if (text.TrimStart().StartsWith("-----", StringComparison.Ordinal))
            {
                return PlatformSignature.ReadPublicKey(text);
            }

            var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize != 256)
            {
                key.Dispose();
                throw new CryptographicException();
            }

            return key;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException or FormatException)
        {
            throw new InvalidOperationException($"Backend:PublicKeys:{name} is not an ECDSA P-256 public key.");
        }
    }
}
