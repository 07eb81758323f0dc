using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>Reads of a player's own state: the combined record, the inventory, and the catalog.</summary>
public sealed class ProfileService(IGameStore store, GameContent content, TimeProvider clock)
{
    private readonly CatalogResponse catalog = new(content.Catalog);

    public CatalogResponse Catalog() => catalog;

    public Task<PlayerRecord> GetPlayerRecordAsync(string playerId, CancellationToken cancellationToken)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return store.ReadAsync(async s =>
        {
            var state = await s.GetPlayerRowsAsync(playerId);
            var wallet = PlayerWallet.Of(s, playerId, now, state.Currencies);
            var items = InstanceMapper.ToInstances(state.Items);
            var data = state.Data.ToDictionary(
                d => d.Key,
                d => new ReadOnlyValue(d.Value, DateTimeOffset.FromUnixTimeMilliseconds(d.UpdatedAt)),
                StringComparer.Ordinal);
            var statistics = state.Statistics.Select(st => new StatisticValue(st.Name, (int)st.Value)).ToList();
            return new PlayerRecord(wallet.Balances(), wallet.RechargeTimes(), items, data, content.TitleData, statistics);
        }, cancellationToken);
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
