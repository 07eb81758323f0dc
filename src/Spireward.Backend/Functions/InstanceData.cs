using System.Globalization;
using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The custom data of an instance: a map of texts such as "Level" and "Rarity". An instance without "Level" is
/// level 1, as the client repairs it; a value that is there but unreadable is a fault in the stored data.
/// </summary>
internal static class InstanceData
{
    public const string Level = "Level";
    public const string Rarity = "Rarity";

    public static Dictionary<string, string> Read(ItemRow row) =>
        row.CustomDataJson is null ? [] : JsonSerializer.Deserialize<Dictionary<string, string>>(row.CustomDataJson) ?? [];

    public static string? Get(ItemRow row, string key) => Read(row).GetValueOrDefault(key);

    public static ItemRow With(ItemRow row, string key, string value)
    {
        var data = Read(row);
        data[key] = value;
        return row with { CustomDataJson = JsonSerializer.Serialize(data) };
    }

    public static int LevelOf(ItemRow row)
    {
        var text = Get(row, Level);
        if (text is null)
        {
            return 1;
        }

        return ItemRules.TryParseLevel(text, out var level)
            ? level
            : throw new InvalidDataException($"Instance {row.InstanceId} has the level \"{text}\".");
    }

    public static ItemRow WithLevel(ItemRow row, int level) => With(row, Level, level.ToString(CultureInfo.InvariantCulture));
}
