namespace Spireward.Game.Profile;

/// <summary>One rarity row of an equipment item: its main stat at level 1 and per level, and its special bonus.</summary>
public sealed class ItemStats
{
    /// <summary>The main stat at level 1: attack for bracers, health for the other types except capes.</summary>
    public int BaseStat;

    /// <summary>Added to the main stat per level above 1.</summary>
    public int Increase;

    /// <summary>The special bonus unlocked at this rarity as a line of text; "-", empty or a blank means none.</summary>
    public string Special = "";

    /// <summary>The stat key the special bonus raises, such as "AttackSpeedP" or "LifestealP".</summary>
    public string SpecialType = "";

    public int SpecialInt;

    /// <summary>True when the row carries a special bonus worth a line.</summary>
    public bool HasSpecial => !string.IsNullOrWhiteSpace(Special) && Special != "-";
}
