using System.Text.Json;

namespace Spireward.Contracts;

/// <summary>
/// The "_grantedItems" member of chest and container results: a JSON array of <see cref="ItemAndRarityForJson"/>
/// carried as a text, which the reader parses a second time.
/// </summary>
public static class GrantedItemsText
{
    public static string Write(IEnumerable<ItemAndRarityForJson> items) => JsonSerializer.Serialize(items.ToList(), WireJson.Options);

    public static IReadOnlyList<ItemAndRarityForJson> Read(string? text) =>
        string.IsNullOrEmpty(text) ? [] : JsonSerializer.Deserialize<List<ItemAndRarityForJson>>(text, WireJson.Options) ?? [];
}
