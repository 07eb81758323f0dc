namespace Spireward.Contracts;

/// <summary>
/// An equipment instance's rarity, in fusion order: fusing raises an item one step, and <see cref="Legendary"/>
/// is the top. Instances store the member name ("Rare"), never the number.
/// </summary>
public enum Rarity
{
    Common = 0,
    General = 1,
    Rare = 2,
    Reinforced = 3,
    Legendary = 4,
}
