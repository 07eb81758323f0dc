namespace Spireward.Game.Hero;

/// <summary>What an ability changes; the values are stored in saved runs and must not change.</summary>
public enum AbilityEffect
{
    RageAS = 0,
    ManaRegen = 1,
    RageAD = 2,
    DamageToHP = 3,
    Lifesteal = 4,
    Sonic = 5,
    Reflect = 6,
    IgnoreWall = 7,
    Dodge = 8,
    Health = 9,
    Heal = 10,
    FatalHit = 11,
    CritChance = 12,
    AS = 13,
    AD = 14,
    DoubleShot = 15,
    Ricochet = 16,
}
