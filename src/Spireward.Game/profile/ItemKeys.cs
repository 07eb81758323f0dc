namespace Spireward.Game.Profile;

/// <summary>The custom-data keys of inventory instances; every value is a text.</summary>
public static class ItemKeys
{
    /// <summary>Decimal level from "1" (equipment, hero and perk instances).</summary>
    public const string Level = "Level";

    /// <summary>The name of a <see cref="Contracts.Rarity"/> member (equipment instances).</summary>
    public const string Rarity = "Rarity";
}
