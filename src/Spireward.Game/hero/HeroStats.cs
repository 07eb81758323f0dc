namespace Spireward.Game.Hero;

/// <summary>
/// The hero's combat values for one run. One record per run, shared by the run's session record
/// and the hero, which change it in place; percents are on a 0..100 scale.
/// </summary>
public sealed class HeroStats
{
    /// <summary>Damage of one shot before crit and other modifiers; also the base of the area skill damage.</summary>
    public float attackDamage;

    /// <summary>Percent chance that a shot is a critical hit.</summary>
    public float critChance;

    /// <summary>Maximum health points.</summary>
    public float maxHealth;

    /// <summary>Current health points; at most maxHealth after any heal.</summary>
    public float health;

    /// <summary>World units per second while moving; 0 while the skill animation plays.</summary>
    public float movementSpeed;

    /// <summary>Playback speed of the attack animation (the firing rate); 1 is normal.</summary>
    public float attackSpeed = 1f;

    /// <summary>Percent of a landed shot's damage that heals the hero (capped per hit).</summary>
    public float lifeSteal;

    /// <summary>Percent of attackDamage dealt by the area skill (a dodge bonus for the ninja).</summary>
    public float skillDamage;

    /// <summary>Percent chance to dodge a melee or ranged hit.</summary>
    public float dodgeChance;

    /// <summary>Knock-back distance added to a shot's own.</summary>
    public float repel;

    /// <summary>Percent chance that a shot kills a mob outright.</summary>
    public float fatalHitChance;

    /// <summary>Percent more mana from each mana gain.</summary>
    public float skillRegenIncrease;

    /// <summary>Percent added to the area skill damage.</summary>
    public float skillDmgIncrease;

    /// <summary>Percent chance that a mana gain counts double.</summary>
    public float doubleSkillRegenChancePercent;

    /// <summary>Percent of attackDamage added on a boss floor.</summary>
    public float bossDmgIncreasePercent;

    /// <summary>Points added to both damage reductions on a boss floor.</summary>
    public float bossDmgReducePercent;

    /// <summary>Percent chance to come back with 20 % health; 0 once it has worked.</summary>
    public float revieveChance;

    /// <summary>When not 0, every second each live enemy loses this percent of its base health.</summary>
    public float burnAllPercent;

    /// <summary>Percent more attackSpeed on a boss floor.</summary>
    public float bossRoomAttackSpeed;

    /// <summary>Percent less damage from melee hits.</summary>
    public float meleeReducePercent;

    /// <summary>Percent less damage from ranged hits.</summary>
    public float rangeReducePercent;

    /// <summary>Percent more healing from every heal.</summary>
    public float healingIncrease;

    /// <summary>Percent added to the critical multiplier of 150 %.</summary>
    public float critDmgIncrease;

    /// <summary>Rage factor for attack speed.</summary>
    public float rageAS;

    /// <summary>Rage factor for attack damage.</summary>
    public float rageAD;

    /// <summary>Rage factor for life steal.</summary>
    public float rageLS;

    /// <summary>Carried in the record; the run does not apply it.</summary>
    public float goldBonus;

    /// <summary>Used only while the menu assembles the record.</summary>
    public float equipmentBonus;

    /// <summary>Percent less damage from trap hits.</summary>
    public float trapReducePercent;

    /// <summary>Used only while the menu assembles the record.</summary>
    public float attackDamagePercent;

    /// <summary>Used only while the menu assembles the record.</summary>
    public float healthPercent;

    /// <summary>Fill of the skill bar; the skill can be used at 1 or above.</summary>
    public float skillMana;

    /// <summary>Attack-speed bonus of rage currently included in attackSpeed.</summary>
    public float tempRageAS;

    /// <summary>Attack-damage bonus of rage currently included in attackDamage.</summary>
    public float tempRageAD;

    /// <summary>Life-steal bonus of rage currently included in lifeSteal.</summary>
    public float tempRageLS;

    /// <summary>Percent of a survived hit's damage that heals the hero right after it.</summary>
    public float absorbDamage;

    /// <summary>Percent chance that a shot passes through a wall.</summary>
    public float ignoreWall;

    /// <summary>Percent of a hit's damage dealt back to the attacker.</summary>
    public float reflect;

    /// <summary>Percent of its base health every enemy loses when its health bar is set up.</summary>
    public float sonic;

    /// <summary>When not 0, two shots per attack, each this percent weaker.</summary>
    public float doubleShot;

    /// <summary>When not 0, a shot bounces to up to 3 more enemies, losing this percent each time.</summary>
    public float ricochet;

    /// <summary>movementSpeed as the hero received the record; restores a 0 speed before saving.</summary>
    public float cachedMS;

    /// <summary>A copy of the record; the run file saves one without the effects that end with a floor.</summary>
    public HeroStats Copy() => (HeroStats)MemberwiseClone();
}
