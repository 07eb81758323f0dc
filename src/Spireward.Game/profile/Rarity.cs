namespace Spireward.Game.Profile;

/// <summary>
/// An equipment item's rarity, in fusion order: fusing raises an item one step, and <see cref="Legendary"/> is the top.
/// The back-end stores the member's name as text ("Common" … "Legendary"), read back by name.
/// </summary>
public enum Rarity
{
    Common = 0,
    General = 1,
    Rare = 2,
    Reinforced = 3,
    Legendary = 4,
}
