using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Core;

/// <summary>
/// The signing key of desktop game accounts: the configured one, or else one generated once and kept in the
/// database, so that every node derives the same account ids. Never logged.
/// </summary>
public sealed class PlatformKey(IGameStore store, BackendSettings settings)
{
    private byte[]? key;

    public async Task<byte[]> GetAsync(CancellationToken cancellationToken)
    {
        if (key is not null)
        {
            return key;
        }

        var configured = settings.Secrets.PlatformSigningKey;
        if (!string.IsNullOrEmpty(configured))
        {
            var bytes = Convert.FromBase64String(configured);
            if (bytes.Length < 32)
            {
                throw new InvalidOperationException("Secrets:PlatformSigningKey must hold at least 32 bytes (base64).");
            }

            return key = bytes;
        }

        var stored = await store.WriteAsync(null, s => s.GetOrAddServerSettingAsync("platform_signing_key", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))), cancellationToken);
        return key = Convert.FromBase64String(stored);
    }
}
