using System.Globalization;

namespace Spireward.Contracts;

/// <summary>
/// Equipment levels and what the next level costs. The gold and material of an upgrade from level L to L + 1
/// step up at 30/31 (3000 gold and 59 material at 30, then 4600 and 91 at 31); both are 0 from level 60 on.
/// </summary>
public static class ItemRules
{
    public const string Gold = "GD";

    /// <summary>The one item type without levels: a cape never upgrades and has no material.</summary>
    public const string Cape = "cape";

    public const string MaterialPrefix = "um_";

    /// <summary>The six item types, which are also the six equipment slots.</summary>
    public static readonly IReadOnlyList<string> ItemTypes = ["bracer", "cape", "chest", "foot", "helmet", "legs"];

    /// <summary>The text after the last "_" of an id, or the whole id without one: "iron_bracer" and "um_bracer" are both "bracer".</summary>
    public static string ItemType(string itemId)
    {
        int underscore = itemId.LastIndexOf('_');
        return underscore < 0 ? itemId : itemId[(underscore + 1)..];
    }

    /// <summary>The upgrade material of an item type: "um_" and the type (a cape has none; see <see cref="HasLevels"/>).</summary>
    public static string MaterialOf(string itemType) => MaterialPrefix + itemType;

    public static bool HasLevels(string itemType) => itemType != Cape;

    /// <summary>The highest level of a rarity: 20, 30, 40, 50 and 60 from Common up.</summary>
    public static int MaxLevel(Rarity rarity) => rarity switch
    {
        Rarity.Common => 20,
        Rarity.General => 30,
        Rarity.Rare => 40,
        Rarity.Reinforced => 50,
        Rarity.Legendary => 60,
        _ => throw new ArgumentOutOfRangeException(nameof(rarity), rarity, "not a rarity"),
    };

    /// <summary>Reads a rarity stored as its member name; exactly the five names, no numbers, no other casing.</summary>
    public static bool TryParseRarity(string? text, out Rarity rarity)
    {
        foreach (var candidate in Enum.GetValues<Rarity>())
        {
            if (text == candidate.ToString())
            {
                rarity = candidate;
                return true;
            }
        }

        rarity = default;
        return false;
    }

    /// <summary>Reads a level stored as text: digits only (no sign, no spaces, no separators), 1 or more.</summary>
    public static bool TryParseLevel(string? text, out int level)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1)
        {
            return true;
        }

        level = 0;
        return false;
    }

    /// <summary>An item can go up a level when it is not a cape and is below its rarity's highest level.</summary>
    public static bool IsUpgradeable(string itemType, Rarity rarity, int level) => HasLevels(itemType) && level < MaxLevel(rarity);

    /// <summary>The cost of going from <paramref name="level"/> to the next: gold for "GD", the type's material for any other currency text.</summary>
    public static int UpgradeCost(int level, string currency) => currency == Gold ? UpgradeGold(level) : UpgradeMaterial(level);

    public static int UpgradeGold(int level) => level switch
    {
        >= 1 and <= 30 => 100 * level,
        >= 31 and <= 59 => (150 * level) - 50,
        _ => 0,
    };

    public static int UpgradeMaterial(int level) => level switch
    {
        >= 1 and <= 30 => (2 * level) - 1,
        >= 31 and <= 59 => (3 * level) - 2,
        _ => 0,
    };

    /// <summary>Everything paid to bring an item from level 1 to <paramref name="level"/>: the costs of levels 0 to L − 1.</summary>
    public static int CumulativeUpgradeCost(int level, string currency)
    {
        int total = 0;
        for (int k = 0; k < level; k++)
        {
            total += UpgradeCost(k, currency);
        }

        return total;
    }

    /// <summary>An item's main stat (attack for a bracer, health for the others) at its level, from its rarity row.</summary>
    public static int BaseStat(int baseStat, int increase, int level) => LevelRules.StatAtLevel(baseStat, increase, level);
}
