using Spireward.Backend.Core;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Hosting;

/// <summary>
/// Migrates the schema and settles the signing keys before the server takes its first request: a bad player-token
/// key stops the start, not a player's first store call.
/// </summary>
internal sealed class StoreStartup(IGameStore store, PlatformKey platformKey, PlatformPublicKeys platformKeys, PlayerTokenIssuer playerTokens, BackendSettings settings, ILogger<StoreStartup> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.MigrateAsync(cancellationToken);
        await platformKey.GetAsync(cancellationToken);
        logger.LogInformation("Storage ready: {Provider}", settings.Storage.Provider);
        if (string.IsNullOrEmpty(settings.Secrets.PlatformSigningKey))
        {
            logger.LogWarning("Secrets:PlatformSigningKey is not set; the game-account key kept in the database is used.");
        }

        if (!platformKeys.IsConfigured)
        {
            logger.LogWarning("Neither Platform:PublicKeys nor Platform:KeysFile is set; store receipts and advertisement rewards will be refused.");
        }

        if (!playerTokens.IsConfigured)
        {
            logger.LogWarning("Secrets:PlayerTokenKey is not set; no player can use the store or the advertisements.");
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
