namespace Spireward.Contracts;

/// <summary>
/// Fusing: three instances of one item id and one rarity become one, the chosen (main) instance raised a rarity
/// step with its level kept; the other two are consumed. A Legendary item fuses no further.
/// </summary>
public static class FuseRules
{
    public const int Copies = 3;

    public static bool CanFuse(Rarity rarity) => rarity != Rarity.Legendary;

    /// <summary>The rarity a fuse gives: one step up.</summary>
    public static Rarity Fused(Rarity rarity) =>
        CanFuse(rarity) ? rarity + 1 : throw new ArgumentOutOfRangeException(nameof(rarity), rarity, "a Legendary item cannot be fused");

    /// <summary>The "can fuse" badge: not Legendary, and the player holds three or more copies of this id at this rarity (itself included).</summary>
    public static bool IsFusable(Rarity rarity, int copiesOfSameIdAndRarity) => CanFuse(rarity) && copiesOfSameIdAndRarity >= Copies;

    /// <summary>A fodder candidate for a main item: another instance of the same id at the same rarity.</summary>
    public static bool IsFodderFor(string mainInstanceId, string mainItemId, Rarity mainRarity, string instanceId, string itemId, Rarity rarity) =>
        instanceId != mainInstanceId && itemId == mainItemId && rarity == mainRarity;
}
