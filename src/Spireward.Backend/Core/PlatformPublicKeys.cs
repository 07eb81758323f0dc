using System.Security.Cryptography;
using System.Text.Json;
using Spireward.Backend.Hosting;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// The platform service's public keys by key id: those in the settings, and those of the keys file, which is read
/// again when its time or size changes (a look at the file per check, no more), so a node trusts a rotated key
/// without a restart. A file that cannot be read keeps the keys read before and is logged once.
/// </summary>
public sealed class PlatformPublicKeys
{
    private readonly IReadOnlyDictionary<string, ECDsa> configured;
    private readonly string? file;
    private readonly ILogger<PlatformPublicKeys> logger;
    private readonly Lock gate = new();
    private (DateTime Time, long Length) fileStamp;
    private IReadOnlyDictionary<string, ECDsa> fromFile = new Dictionary<string, ECDsa>();
    private bool faultLogged;

    public PlatformPublicKeys(BackendSettings settings, ILogger<PlatformPublicKeys> logger)
    {
        this.logger = logger;
        // A blank value is no key, so an environment variable can withdraw one that appsettings.json names.
        configured = settings.Platform.PublicKeys.Where(k => !string.IsNullOrWhiteSpace(k.Value))
            .ToDictionary(k => k.Key, k => Read(k.Value, "Platform:PublicKeys:" + k.Key), StringComparer.Ordinal);
        file = string.IsNullOrWhiteSpace(settings.Platform.KeysFile) ? null : Path.GetFullPath(settings.Platform.KeysFile);
    }

    /// <summary>True when a signature can be checked at all (some key is known, or a keys file is named).</summary>
    public bool IsConfigured => configured.Count > 0 || file is not null;

    /// <summary>The public key of that id, or null when the server does not trust one of that id.</summary>
    public ECDsa? Find(string keyId)
    {
        if (configured.TryGetValue(keyId, out var key))
        {
            return key;
        }

        return FileKeys().GetValueOrDefault(keyId);
    }

    private IReadOnlyDictionary<string, ECDsa> FileKeys()
    {
        if (file is null)
        {
            return fromFile;
        }

        lock (gate)
        {
            var info = new FileInfo(file);
            var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
            if (stamp == fileStamp)
            {
                return fromFile;
            }

            try
            {
                var set = JsonSerializer.Deserialize<PlatformKeySet>(File.ReadAllText(file), WireJson.Options) ?? throw new JsonException("empty");
                fromFile = set.Keys.ToDictionary(k => k.KeyId, k => Read(k.PublicKeyPem, k.KeyId), StringComparer.Ordinal);
                fileStamp = stamp;
                faultLogged = false;
                logger.LogInformation("Platform keys read from {File}: {KeyIds}", file, string.Join(", ", fromFile.Keys));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException or CryptographicException)
            {
                if (!faultLogged)
                {
                    faultLogged = true;
                    logger.LogError("The platform keys file {File} cannot be read ({Error}); the keys read before stay in use.", file, ex.GetType().Name);
                }
            }

            return fromFile;
        }
    }

    private static ECDsa Read(string pem, string name)
    {
        try
        {
            return PlatformSignature.ReadPublicKey(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            throw new CryptographicException($"The platform key {name} is not an ECDSA P-256 public key.");
        }
    }
}
