namespace Spireward.Contracts;

/// <summary>
/// What recycling an item pays back: every upgrade paid into it plus a part for its rarity that triples per step
/// (a level-1 Common returns 300 gold and 2 material; a cape returns 600 gold per Common, tripled, and no material).
/// The material goes to the "um_" entry of the item's type.
/// </summary>
public static class RecycleRules
{
    public static int Gold(string itemType, Rarity rarity, int level) =>
        itemType == ItemRules.Cape
            ? PowerOfThree((int)rarity + 1) * 200
            : ItemRules.CumulativeUpgradeCost(level, ItemRules.Gold) + (PowerOfThree((int)rarity + 1) * 100);

    public static int Material(string itemType, Rarity rarity, int level) =>
        itemType == ItemRules.Cape
            ? 0
            : ItemRules.CumulativeUpgradeCost(level, ItemRules.MaterialOf(itemType)) + (PowerOfThree((int)rarity) * 2);

    private static int PowerOfThree(int exponent)
    {
        int value = 1;
        for (int i = 0; i < exponent; i++)
        {
            value *= 3;
        }

        return value;
    }
}
