using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Spireward.Contracts;

/// <summary>What a check of a <see cref="PlayerToken"/> found.</summary>
public enum PlayerTokenCheck
{
    Valid,
    Missing,
    Forged,
    Expired,
    WrongAudience,
}

/// <summary>
/// The back-end's word that a caller is signed in as a player, for another service (the platform service) that
/// must know who is asking: the player id, the audience and the expiry, signed with the back-end's ECDSA P-256 key.
/// The text is "pt1." + base64url(player, audience, expiry) + "." + the <see cref="PlatformSignature"/> of everything before it.
/// </summary>
public static class PlayerToken
{
    /// <summary>The audience of tokens for the platform service.</summary>
    public const string PlatformAudience = "platform";

    /// <summary>Longest token accepted; anything longer is not one of ours.</summary>
    public const int MaxLength = 1024;

    private const string Version = "pt1";
    private const char FieldSeparator = '\n';

    public static string Create(ECDsa key, string keyId, string playerId, string audience, DateTimeOffset expiresAt)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentException.ThrowIfNullOrEmpty(audience);
        if ((playerId + audience).Contains(FieldSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException("A player id or audience cannot contain a line break.");
        }

        string payload = string.Join(FieldSeparator, playerId, audience, expiresAt.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        string signed = Version + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload));
        return signed + "." + PlatformSignature.Sign(key, keyId, signed);
    }

    /// <summary>Checks a token for <paramref name="audience"/> at <paramref name="now"/>; a valid one gives its player id.</summary>
    public static PlayerTokenCheck Verify(Func<string, ECDsa?> findKey, string? token, string audience, DateTimeOffset now, out string playerId)
    {
        ArgumentNullException.ThrowIfNull(findKey);
        playerId = "";
        if (string.IsNullOrEmpty(token))
        {
            return PlayerTokenCheck.Missing;
        }

        string[] parts = token.Length <= MaxLength ? token.Split('.') : [];
        if (parts.Length != 4 || parts[0] != Version || !Base64Url.IsValid(parts[1])
            || !PlatformSignature.Verify(findKey, parts[2] + "." + parts[3], parts[0] + "." + parts[1]))
        {
            return PlayerTokenCheck.Forged;
        }

        string[] fields = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[1])).Split(FieldSeparator);
        if (fields.Length != 3 || fields[0].Length == 0
            || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out long expiresAtMs))
        {
            return PlayerTokenCheck.Forged;
        }

        if (!string.Equals(fields[1], audience, StringComparison.Ordinal))
        {
            return PlayerTokenCheck.WrongAudience;
        }

        if (now.ToUnixTimeMilliseconds() >= expiresAtMs)
        {
            return PlayerTokenCheck.Expired;
        }

        playerId = fields[0];
        return PlayerTokenCheck.Valid;
    }
}
