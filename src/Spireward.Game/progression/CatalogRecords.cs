using System.Runtime.CompilerServices;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Progression;

/// <summary>
/// The custom data of catalog items mapped into their records: equipment stats by rarity, hero and perk values.
/// A catalog item's text is read once and the record kept with it, so redrawing a page never parses it again.
/// </summary>
public static class CatalogRecords
{
    private static readonly ConditionalWeakTable<CatalogItem, object> Parsed = [];

    /// <summary>The item's stats by rarity, with <see cref="ItemDataForJson.InitializeArray"/> already run.</summary>
    public static ItemDataForJson ItemData(CatalogItem item) => Read(item, static json =>
    {
        var data = ServerResult.ParseText<ItemDataForJson>(json) ?? new ItemDataForJson();
        data.InitializeArray();
        return data;
    });

    public static HeroDataForJson HeroData(CatalogItem item) => Read(item, static json => ServerResult.ParseText<HeroDataForJson>(json) ?? new HeroDataForJson());

    public static PerkDataForJson PerkData(CatalogItem item) => Read(item, static json => ServerResult.ParseText<PerkDataForJson>(json) ?? new PerkDataForJson());

    private static T Read<T>(CatalogItem item, Func<string, T> parse)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Parsed.TryGetValue(item, out var cached) && cached is T known)
        {
            return known;
        }

        T record;
        try
        {
            record = string.IsNullOrWhiteSpace(item.CustomData) ? new T() : parse(item.CustomData);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The catalog item {item.ItemId} has custom data that is not a {typeof(T).Name}: {ex.Message}", ex);
        }

        Parsed.AddOrUpdate(item, record);
        return record;
    }
}
