/*
 * Serves three reads: the catalog, a player's combined record and a player's inventory. The record
 * is assembled from one batch of rows, while the inventory loads its wallet and items through a
 * single store read session. Both take the clock once and pass that time to the wallet, so
 * balances and recharge times in a response refer to the same moment.
 */
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>Reads of a player's own state: the combined record, the inventory, and the catalog.</summary>
public sealed class ProfileService(IGameStore store, GameContent content, TimeProvider clock)
{
    /// <summary>
    /// Built once per service instance, so every call to Catalog returns this same object.
    /// </summary>
    private readonly CatalogResponse catalog = new(content.Catalog);

    public CatalogResponse Catalog() => catalog;

    public async Task<PlayerRecord> GetPlayerRecordAsync(string playerId, CancellationToken cancellationToken)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var rows = await store.ReadPlayerRowsAsync(playerId, cancellationToken);
        var wallet = PlayerWallet.Shown(playerId, now, rows.Currencies);
        // Keys compare ordinally, so "Deck" and "deck" stay separate entries; an exact duplicate
        // would make ToDictionary throw.
        var data = rows.Data.ToDictionary(
            d => d.Key,
            d => new ReadOnlyValue(d.Value, DateTimeOffset.FromUnixTimeMilliseconds(d.UpdatedAt)),
            StringComparer.Ordinal);
        var statistics = rows.Statistics.Select(st => new StatisticValue(st.Name, (int)st.Value)).ToList();
        return new PlayerRecord(wallet.Balances(), wallet.RechargeTimes(), InstanceMapper.ToInstances(rows.Items), data, content.TitleData, statistics);
    }

    public Task<InventoryResponse> GetInventoryAsync(string playerId, CancellationToken cancellationToken)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return store.ReadAsync(async s =>
        {
            var wallet = await PlayerWallet.LoadAsync(s, playerId, now);
            var items = InstanceMapper.ToInstances(await s.GetItemsAsync(playerId));
            return new InventoryResponse(items, wallet.Balances(), wallet.RechargeTimes());
        }, cancellationToken);
    }
}
