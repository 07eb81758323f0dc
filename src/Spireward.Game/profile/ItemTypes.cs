using Spireward.Contracts;

namespace Spireward.Game.Profile;

/// <summary>
/// The six equipment types, which are also the six equipment slots, and the upgrade materials named after them
/// ("um_" and the type; capes cannot be upgraded, so there is no material for them).
/// </summary>
public static class ItemTypes
{
    public const string Bracer = "bracer";
    public const string Cape = "cape";
    public const string Chest = "chest";
    public const string Foot = "foot";
    public const string Helmet = "helmet";
    public const string Legs = "legs";

    /// <summary>Prefix of an upgrade material's item id.</summary>
    public const string MaterialPrefix = ItemRules.MaterialPrefix;

    /// <summary>Every equipment type.</summary>
    public static readonly IReadOnlyList<string> All = [Bracer, Cape, Chest, Foot, Helmet, Legs];

    /// <summary>The item ids of the five upgrade materials.</summary>
    public static readonly IReadOnlyList<string> MaterialIds = ["um_bracer", "um_chest", "um_foot", "um_helmet", "um_legs"];

    /// <summary>The material that upgrades items of <paramref name="itemType"/>: its currency key in the profile.</summary>
    public static string MaterialFor(string itemType) => ItemRules.MaterialOf(itemType);
}
