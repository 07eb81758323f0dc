namespace Spireward.Game.Profile;

/// <summary>
/// A hero catalog item's custom data: its values at hero level 1 and what each level adds. Attack at level L is
/// <see cref="AttackDamage"/> + <see cref="AttackDamageIncrease"/> × (L − 1), health likewise.
/// </summary>
public sealed class HeroDataForJson
{
    public int AttackDamage;

    public double AttackSpeed;

    public int Health;

    public double MovementSpeed;

    public int CriticalChance;

    public int AttackDamageIncrease;

    public int HealthIncrease;

    /// <summary>Text of the hero's special skill, shown after "&lt;b&gt;Skill: &lt;/b&gt;".</summary>
    public string SkillDescription = "";

    public int SkillBaseValue;

    public float SkillValueIncrease;
}
