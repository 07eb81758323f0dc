using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>A catalog item named by a parameter, refused as unknown (1020) or as the wrong kind for the function.</summary>
internal static class CatalogLookup
{
    public static CatalogItem Require(FunctionContext context, string itemId, Func<CatalogItem, bool> isKind, string kind)
    {
        if (!context.Content.Items.TryGetValue(itemId, out var item))
        {
            throw ServiceException.ItemNotFound(itemId);
        }

        return isKind(item) ? item : throw Refusals.WrongKind($"{itemId} is not {kind}.");
    }
}
