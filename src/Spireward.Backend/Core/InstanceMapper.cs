/*
 * Converts stored inventory rows to the item instances sent to clients, parsing the JSON columns
 * for custom data and bundle contents. A null column stays null, while malformed JSON in one row
 * throws and fails the whole list.
 */
using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>Turns stored rows into the wire's item instances.</summary>
public static class InstanceMapper
{
    public static ItemInstance ToInstance(ItemRow row) => new(
        row.ItemId,
        row.InstanceId,
        row.ItemClass,
        row.CustomDataJson is null ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(row.CustomDataJson),
        row.RemainingUses,
        row.BundleContentsJson is null ? null : JsonSerializer.Deserialize<List<string>>(row.BundleContentsJson));

    public static IReadOnlyList<ItemInstance> ToInstances(IEnumerable<ItemRow> rows) => rows.Select(ToInstance).ToList();
}
