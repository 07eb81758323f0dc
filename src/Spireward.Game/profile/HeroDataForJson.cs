namespace Spireward.Game.Profile;

/// <summary>A hero's catalog custom data: its base values at level 1 and what each level adds.</summary>
public sealed class HeroDataForJson
{
    public int AttackDamage;

    public float AttackSpeed;

    public int Health;

    public float MovementSpeed;

    public int CriticalChance;

    public int AttackDamageIncrease;

    public int HealthIncrease;

    public string SkillDescription = "";

    public int SkillBaseValue;

    public float SkillValueIncrease;
}
