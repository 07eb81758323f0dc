using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The tie between a store purchase and the function that records it: the receipt validation grants the pack
/// and keeps its transaction, and the recording function uses one such validated, unused transaction of that
/// product. Without one the client's word that it bought something changes nothing.
/// </summary>
internal static class StorePacks
{
    /// <summary>The catalog item of a store pack id, checked with <paramref name="isPack"/>; refused otherwise.</summary>
    public static CatalogItem Product(FunctionContext context, string packId, Func<CatalogItem, bool> isPack, string kind) =>
        CatalogLookup.Require(context, packId, item => ReceiptService.IsStoreProduct(item) && isPack(item), $"a {kind} sold in the store");

    public static async Task SpendReceiptAsync(FunctionContext context, string packId)
    {
        if (!await context.Store.TrySpendReceiptAsync(context.PlayerId, packId, context.Now))
        {
            throw Refusals.NoReceipt($"No validated store purchase of {packId} is waiting to be recorded.");
        }
    }
}
