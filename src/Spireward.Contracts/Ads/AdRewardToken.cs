using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Spireward.Contracts;

/// <summary>
/// The one-time proof that a player watched a rewarded advertisement to its end at one ad place. The ad
/// network's server signs it with its private key; every server function that pays for an ad checks it with the
/// public key alone and records its nonce so that it pays once.
/// The text is "2." + base64url(player, place, nonce, time) + "." + the <see cref="PlatformSignature"/> of everything before it.
/// </summary>
public static class AdRewardToken
{
    /// <summary>How long after the reward a token is accepted.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);

    /// <summary>How far ahead of the server's clock a token's time may be (the signer's clock may run ahead).</summary>
    public static readonly TimeSpan AllowedClockSkew = TimeSpan.FromMinutes(1);

    /// <summary>Longest token accepted; anything longer is not one of ours.</summary>
    public const int MaxLength = 1024;

    private const string Version = "2";
    private const char FieldSeparator = '\n';

    /// <summary>Signs a reward of <paramref name="adPlace"/> for <paramref name="playerId"/> at <paramref name="issuedAt"/> with a fresh nonce.</summary>
    public static string Create(ECDsa key, string keyId, string playerId, string adPlace, DateTimeOffset issuedAt) =>
        Create(key, keyId, playerId, adPlace, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), issuedAt);

    /// <summary>Signs a reward with a given nonce (tests use this to make a replay or a collision on purpose).</summary>
    public static string Create(ECDsa key, string keyId, string playerId, string adPlace, string nonce, DateTimeOffset issuedAt)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentException.ThrowIfNullOrEmpty(adPlace);
        ArgumentException.ThrowIfNullOrEmpty(nonce);
        if ((playerId + adPlace + nonce).Contains(FieldSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException("A player id, ad place or nonce cannot contain a line break.");
        }

        string payload = string.Join(FieldSeparator, playerId, adPlace, nonce, issuedAt.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        string signed = Version + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload));
        return signed + "." + PlatformSignature.Sign(key, keyId, signed);
    }

    /// <summary>
    /// Checks a token for this player, place and time. A valid token gives its nonce, which the caller must
    /// record as used in the same transaction that pays the reward.
    /// </summary>
    public static AdRewardCheck Verify(Func<string, ECDsa?> findKey, string? token, string playerId, string adPlace, DateTimeOffset now, out string nonce)
    {
        ArgumentNullException.ThrowIfNull(findKey);
        nonce = "";
        if (string.IsNullOrEmpty(token))
        {
            return AdRewardCheck.Missing;
        }

        string[] parts = token.Length <= MaxLength ? token.Split('.') : [];
        if (parts.Length != 4 || parts[0] != Version || !Base64Url.IsValid(parts[1]))
        {
            return AdRewardCheck.Forged;
        }

        string signed = parts[0] + "." + parts[1];
        if (!PlatformSignature.Verify(findKey, parts[2] + "." + parts[3], signed))
        {
            return AdRewardCheck.Forged;
        }

        // Signed by the service from here on, so a malformed payload is still a forgery, not a typo.
        string[] fields = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[1])).Split(FieldSeparator);
        if (fields.Length != 4 || fields[2].Length == 0
            || !long.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out long issuedAtMs))
        {
            return AdRewardCheck.Forged;
        }

        long nowMs = now.ToUnixTimeMilliseconds();
        if (issuedAtMs > nowMs + (long)AllowedClockSkew.TotalMilliseconds || nowMs - issuedAtMs > (long)Lifetime.TotalMilliseconds)
        {
            return AdRewardCheck.Expired;
        }

        if (!string.Equals(fields[0], playerId, StringComparison.Ordinal))
        {
            return AdRewardCheck.WrongPlayer;
        }

        if (!string.Equals(fields[1], adPlace, StringComparison.Ordinal))
        {
            return AdRewardCheck.WrongPlace;
        }

        nonce = fields[2];
        return AdRewardCheck.Valid;
    }
}
