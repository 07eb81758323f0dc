using Spireward.Backend.Storage;

namespace Spireward.Backend.Core;

/// <summary>
/// Item changes are ledger rows too, under "item:" and the item id, with the count held after them, so a spent
/// material or a consumed item keeps its reason beside the gold it cost or paid back.
/// </summary>
public static class ItemLedger
{
    public const string Prefix = "item:";

    public static async Task WriteAsync(IStoreSession session, string playerId, string itemId, int delta, long now, string reason)
    {
        ArgumentNullException.ThrowIfNull(session);
        var held = (await session.GetItemsByIdAsync(playerId, itemId)).Sum(i => (long)(i.RemainingUses ?? 1));
        await session.AddLedgerEntryAsync(new LedgerEntry(playerId, Prefix + itemId, delta, held, reason, now));
    }
}
