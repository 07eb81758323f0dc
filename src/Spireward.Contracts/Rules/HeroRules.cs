namespace Spireward.Contracts;

/// <summary>
/// Hero upgrades: twice an item's gold cost at the same level (200 × L up to 30, 300 × L − 100 from 31), one level
/// at a time, never past the player's own level, and no further than level 60, where the price table ends.
/// </summary>
public static class HeroRules
{
    /// <summary>The last level the price table covers; from here an upgrade would cost nothing, so there is none.</summary>
    public const int MaxLevel = 60;

    public static int UpgradeCost(int heroLevel) => 2 * ItemRules.UpgradeGold(heroLevel);

    public static bool IsUpgradeable(int heroLevel, int playerLevel) => heroLevel >= 1 && heroLevel < playerLevel && heroLevel < MaxLevel;

    /// <summary>Attack or health at a level, from the hero's level-1 value and its gain per level.</summary>
    public static int StatAtLevel(int levelOneValue, int increase, int heroLevel) => LevelRules.StatAtLevel(levelOneValue, increase, heroLevel);
}
