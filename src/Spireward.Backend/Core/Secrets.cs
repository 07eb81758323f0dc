using System.Security.Cryptography;
using System.Text;

namespace Spireward.Backend.Core;

/// <summary>Random tokens and the hashes under which they are stored.</summary>
public static class Secrets
{
    /// <summary>A URL-safe random token of 256 bits.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string value) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)));

    public static string Keyed(byte[] key, string value) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(value)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
