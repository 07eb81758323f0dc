namespace Spireward.Contracts;

/// <summary>
/// Perks: a value that grows per level up to the perk's highest level, and a gold price that doubles per level
/// (500, 1000, 2000 … for levels 1, 2, 3 …).
/// </summary>
public static class PerkRules
{
    /// <summary>The perk that sets the idle reward's gold per minute.</summary>
    public const string IdleBonus = "perk_idlebonus";

    /// <summary>BaseStat + Increase × (min(MaxLevel, level) − 1): a level above the highest counts as the highest.</summary>
    public static int Value(int baseStat, int increase, int maxLevel, int level) => baseStat + (increase * (Math.Min(maxLevel, level) - 1));

    public static bool IsUpgradeable(int level, int maxLevel) => level >= 1 && level < maxLevel;

    /// <summary>
    /// 500 × 2^(level − 1), and 0 for level 0. In whole numbers of 64 bits: at level 24 the price passes what a
    /// 32-bit number holds, and a wrapped, negative price would pay the player for the upgrade.
    /// </summary>
    public static long UpgradeCost(int level) => level switch
    {
        < 1 => 0,
        > 54 => long.MaxValue,
        _ => 500L << (level - 1),
    };
}
