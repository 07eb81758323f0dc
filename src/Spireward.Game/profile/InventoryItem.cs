using System.Globalization;
using Spireward.Contracts;

namespace Spireward.Game.Profile;

/// <summary>
/// The menu's copy of one owned item instance. Unlike the wire record it can be edited in place: after a server
/// function answers "true" the menus mirror its change here (a level up, a repaired custom data map).
/// </summary>
public sealed class InventoryItem
{
    /// <summary>The catalog item id.</summary>
    public string ItemId = "";

    /// <summary>Unique per instance.</summary>
    public string ItemInstanceId = "";

    public string ItemClass = "";

    /// <summary>Per-instance custom data ("Level", "Rarity"), or null when the instance has none.</summary>
    public Dictionary<string, string>? CustomData;

    /// <summary>The amount held, for stackable items such as upgrade materials.</summary>
    public int? RemainingUses;

    public List<string> BundleContents = [];

    public static InventoryItem From(ItemInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return new InventoryItem
        {
            ItemId = instance.ItemId,
            ItemInstanceId = instance.ItemInstanceId,
            ItemClass = instance.ItemClass,
            CustomData = instance.CustomData is null ? null : new Dictionary<string, string>(instance.CustomData, StringComparer.Ordinal),
            RemainingUses = instance.RemainingUses,
            BundleContents = instance.BundleContents is null ? [] : [.. instance.BundleContents],
        };
    }

    /// <summary>The custom-data value of <paramref name="key"/>, or null.</summary>
    public string? Custom(string key) => CustomData is not null && CustomData.TryGetValue(key, out var value) ? value : null;

    /// <summary>The "Level" value; 1 when the instance has none.</summary>
    public int Level => ItemRules.TryParseLevel(Custom(ItemKeys.Level), out int level) ? level : 1;

    /// <summary>The "Rarity" value; <see cref="Rarity.Common"/> when the instance has none.</summary>
    public Rarity Rarity => ItemRules.TryParseRarity(Custom(ItemKeys.Rarity), out var rarity) ? rarity : Rarity.Common;

    /// <summary>Sets custom-data <paramref name="key"/>, making the map for an instance that has none.</summary>
    public void SetCustom(string key, string value)
    {
        CustomData ??= new Dictionary<string, string>(StringComparer.Ordinal);
        CustomData[key] = value;
    }

    /// <summary>Mirrors a level up the server has made.</summary>
    public void RaiseLevel() => SetCustom(ItemKeys.Level, (Level + 1).ToString(CultureInfo.InvariantCulture));

    public override string ToString() => $"{ItemId} ({ItemInstanceId})";
}
