using Spireward.Backend.Storage;

namespace Spireward.Backend.Core;

/// <summary>
/// Item changes are ledger rows too, under "item:" and the item id, with the count held after them, so a spent
/// material or a consumed item keeps its reason beside the gold it cost or paid back, and the rows of an item
/// always add up to the count the player holds.
/// </summary>
public static class ItemLedger
{
    public const string Prefix = "item:";

    /// <summary>
    /// Writes the row of a change of <paramref name="delta"/>; <paramref name="held"/> is the count held after it,
    /// read from the player's instances when the caller does not know it.
    /// </summary>
    public static async Task WriteAsync(IStoreSession session, string playerId, string itemId, long delta, long now, string reason, long? held = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        held ??= Held(await session.GetItemsByIdAsync(playerId, itemId));
        await session.AddLedgerEntryAsync(new LedgerEntry(playerId, Prefix + itemId, delta, held.Value, reason, now));
    }

    /// <summary>How many of an item the instances hold: a stack its uses, any other instance one.</summary>
    public static long Held(IEnumerable<ItemRow> instances) => instances.Sum(i => (long)(i.RemainingUses ?? 1));
}
