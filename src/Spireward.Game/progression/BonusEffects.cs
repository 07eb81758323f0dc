using Spireward.Game.Hero;

namespace Spireward.Game.Progression;

/// <summary>
/// What an item's special bonus adds to the hero's record, by the row's special type. Most add their amount to
/// one field; the three rage bonuses are scaled, since rage multiplies them again in the run.
/// </summary>
public static class BonusEffects
{
    private static readonly Dictionary<string, Action<HeroStats, int>> Effects = new(StringComparer.Ordinal)
    {
        ["AttackSpeedP"] = static (s, v) => s.attackSpeed += v,
        ["MovementSpeedP"] = static (s, v) => s.movementSpeed += v,
        ["RevieveP"] = static (s, v) => s.revieveChance += v,
        ["BurnPerSecondP"] = static (s, v) => s.burnAllPercent += v,
        ["DodgeP"] = static (s, v) => s.dodgeChance += v,
        ["CriticalChanceP"] = static (s, v) => s.critChance += v,
        ["FatalHitP"] = static (s, v) => s.fatalHitChance += v,
        ["Health"] = static (s, v) => s.maxHealth += v,
        ["Repel"] = static (s, v) => s.repel += v,
        ["HealingIncreaseP"] = static (s, v) => s.healingIncrease += v,
        ["CriticalDamageP"] = static (s, v) => s.critDmgIncrease += v,
        ["DoubleSkillRegenP"] = static (s, v) => s.doubleSkillRegenChancePercent += v,
        ["SkillRegenP"] = static (s, v) => s.skillRegenIncrease += v,
        ["SkillDamageP"] = static (s, v) => s.skillDmgIncrease += v,
        ["LifestealP"] = static (s, v) => s.lifeSteal += v,
        ["BossRoomASP"] = static (s, v) => s.bossRoomAttackSpeed += v,
        ["BossDmgIncreaseP"] = static (s, v) => s.bossDmgIncreasePercent += v,
        ["BossDmgReduceP"] = static (s, v) => s.bossDmgReducePercent += v,
        ["MeleeResistP"] = static (s, v) => s.meleeReducePercent += v,
        ["RangeResistP"] = static (s, v) => s.rangeReducePercent += v,
        ["TrapResistP"] = static (s, v) => s.trapReducePercent += v,
        ["RageLSP"] = static (s, v) => s.rageLS += v / 10f,
        ["RageASP"] = static (s, v) => s.rageAS += v / 5f,
        ["RageADP"] = static (s, v) => s.rageAD += v * 0.5f,
        ["AttackDamageP"] = static (s, v) => s.attackDamagePercent += v,
        ["HealthP"] = static (s, v) => s.healthPercent += v,
    };

    /// <summary>Every special type that changes the record.</summary>
    public static IReadOnlyCollection<string> Types => Effects.Keys;

    /// <summary>Adds <paramref name="amount"/> of <paramref name="specialType"/> to <paramref name="stats"/>; an unknown type adds nothing.</summary>
    public static bool Apply(HeroStats stats, string specialType, int amount)
    {
        ArgumentNullException.ThrowIfNull(stats);
        if (specialType is null || !Effects.TryGetValue(specialType, out var effect))
        {
            return false;
        }

        effect(stats, amount);
        return true;
    }
}
