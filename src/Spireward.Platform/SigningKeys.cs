using System.Security.Cryptography;
using Spireward.Contracts;

namespace Spireward.Platform;

/// <summary>
/// The service's ECDSA P-256 keys: the active one signs receipts, reward tokens and voided lists; every key's public
/// half is published at /v1/keys, so a back-end can keep trusting the previous key while a new one takes over.
/// The private halves never leave this type: no log line, no answer and no exception message holds one.
/// </summary>
public sealed class SigningKeys : IDisposable
{
    private readonly IReadOnlyList<(string Id, ECDsa Key)> keys;
    private readonly (string Id, ECDsa Key) active;

    // A key object is not safe to sign with from two threads at once, and requests run side by side.
    private readonly Lock signing = new();

    private SigningKeys(IReadOnlyList<(string Id, ECDsa Key)> keys, string? activeKeyId)
    {
        this.keys = keys;
        active = string.IsNullOrEmpty(activeKeyId)
            ? keys[^1]
            : keys.FirstOrDefault(k => k.Id == activeKeyId) is { Key: not null } found
                ? found
                : throw new InvalidOperationException($"Keys:ActiveKeyId names {activeKeyId}, which is not among the keys.");
    }

    public string ActiveKeyId => active.Id;

    /// <summary>Keys held in memory only (the game's own service in embedded mode); the last one signs.</summary>
    public static SigningKeys InMemory(params ECDsa[] keys)
    {
        ArgumentOutOfRangeException.ThrowIfZero(keys.Length);
        return new SigningKeys([.. keys.Select(k => (PlatformSignature.KeyIdOf(k), k))], null);
    }

    /// <summary>
    /// The keys of a folder of KEY_ID.pem files; an empty or missing folder gets a new key. The newest file signs
    /// unless <paramref name="activeKeyId"/> names another. A key file that others than its owner can read is refused.
    /// </summary>
    public static SigningKeys FromDirectory(string directory, string? activeKeyId)
    {
        Directory.CreateDirectory(directory);
        var files = Directory.GetFiles(directory, "*.pem").Select(f => new FileInfo(f)).OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            files.Add(new FileInfo(Generate(directory).Path));
        }

        var keys = new List<(string, ECDsa)>();
        foreach (var file in files)
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file.FullName) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            {
                throw new InvalidOperationException($"The key file {file.Name} can be read by others than its owner; make it owner-only (chmod 600).");
            }

            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(File.ReadAllText(file.FullName));
            }
            catch (Exception ex) when (ex is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidOperationException($"The key file {file.Name} holds no ECDSA private key.");
            }

            if (key.KeySize != 256)
            {
                throw new InvalidOperationException($"The key file {file.Name} is not a P-256 key.");
            }

            keys.Add((PlatformSignature.KeyIdOf(key), key));
        }

        return new SigningKeys(keys, activeKeyId);
    }

    /// <summary>Writes a new P-256 private key as KEY_ID.pem, readable by its owner only; answers its id and path.</summary>
    public static (string KeyId, string Path) Generate(string directory)
    {
        Directory.CreateDirectory(directory);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string id = PlatformSignature.KeyIdOf(key);
        string path = Path.Combine(directory, id + ".pem");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }

        return (id, path);
    }

    public string Sign(string text)
    {
        lock (signing)
        {
            return PlatformSignature.Sign(active.Key, active.Id, text);
        }
    }

    /// <summary>Signs a reward token with the active key.</summary>
    public string RewardToken(string playerId, string adPlace, DateTimeOffset now)
    {
        lock (signing)
        {
            return AdRewardToken.Create(active.Key, active.Id, playerId, adPlace, now);
        }
    }

    public PlatformKeySet PublicKeys() => new([.. keys.Select(k => new PlatformPublicKey(k.Id, k.Key.ExportSubjectPublicKeyInfoPem()))]);

    public void Dispose()
    {
        foreach (var (_, key) in keys)
        {
            key.Dispose();
        }
    }
}
