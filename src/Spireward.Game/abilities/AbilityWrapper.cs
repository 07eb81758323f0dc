using Spireward.Game.Hero;

namespace Spireward.Game.Abilities;

/// <summary>The fixed catalogue of the abilities a run can draft, in catalogue order (an ability's idx is its position).</summary>
public static class AbilityWrapper
{
    /// <summary>The catalogue; its entries are definitions and never change (the hero keeps copies).</summary>
    public static IReadOnlyList<Ability> allAbilities { get; } = Build();

    /// <summary>The rest floor's two-slot pool: RESTORE MANA, HEALTH BOOST, HEAL, CRITICAL HIT, ATTACK SPEED, ATTACK DAMAGE.</summary>
    public static IReadOnlyList<int> RestFloorPool { get; } = [1, 9, 10, 12, 13, 14];

    private static Ability[] Build()
    {
        var list = new List<Ability>();
        void Add(string name, string description, AbilityEffect effect, float value, bool stackable, int maxStack) =>
            list.Add(new Ability { idx = list.Count, name = name, description = description, effect = effect, effectValue = value, stackable = stackable, maxStack = maxStack });

        Add("RAGE(AS)", "Gain Attack Speed Based On Missing Health", AbilityEffect.RageAS, 0.1f, true, 3);
        Add("RESTORE MANA", "Restore Some Mana", AbilityEffect.ManaRegen, 0.5f, true, 99);
        Add("RAGE(AD)", "Gain Attack Damage Based On Missing Health", AbilityEffect.RageAD, 0.5f, true, 3);
        Add("ABSORB DAMAGE", "Non-Fatal Damage Dealt To You Will Heal", AbilityEffect.DamageToHP, 5f, true, 2);
        Add("LIFESTEAL", "Increase Lifesteal", AbilityEffect.Lifesteal, 2f, true, 2);
        Add("SONIC WAVE", "Deals True Damage To All Enemies Upon Entering New Floor", AbilityEffect.Sonic, 10f, false, 0);
        Add("REFLECT", "Returns Part Of The Damage Dealt To You", AbilityEffect.Reflect, 30f, false, 0);
        Add("PIERCER", "Projectile May Pass Through Objects", AbilityEffect.IgnoreWall, 20f, true, 3);
        Add("DODGE", "Increase Dodge Chance", AbilityEffect.Dodge, 4f, true, 2);
        Add("HEALTH BOOST", "Increase Max Health", AbilityEffect.Health, 15f, true, 4);
        Add("HEAL", "Restore Some HP", AbilityEffect.Heal, 30f, true, 99);
        Add("FATAL HIT", "Increase Fatal Hit Chance", AbilityEffect.FatalHit, 7f, true, 3);
        Add("CRITICAL HIT", "Increase Critical Hit Chance", AbilityEffect.CritChance, 5f, true, 4);
        Add("ATTACK SPEED", "Increase Attack Speed", AbilityEffect.AS, 5f, true, 99);
        Add("ATTACK DAMAGE", "Incrase Attack Damage", AbilityEffect.AD, 10f, true, 99);
        Add("DOUBLE SHOT", "Fire an additional projectile", AbilityEffect.DoubleShot, 40f, false, 0);
        Add("BOUNCE", "Projectile Bounces Between Available Enemies", AbilityEffect.Ricochet, 40f, false, 0);
        return [.. list];
    }

    /// <summary>True when the hero may still be offered <paramref name="ability"/> in the three-slot draft.</summary>
    public static bool IsOfferable(Ability ability, IReadOnlyList<Ability> taken)
    {
        ArgumentNullException.ThrowIfNull(ability);
        ArgumentNullException.ThrowIfNull(taken);
        for (int i = 0; i < taken.Count; i++)
        {
            if (taken[i].idx == ability.idx && taken[i].currentStack >= ability.maxStack)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Takes the ability for the hero: raises its stack (or adds a copy with stack 1) and changes the hero's
    /// stats by its effect, from the values as they stand now (rage and boss-room bonuses included).
    /// </summary>
    public static void Take(ThirdPersonCharacter hero, int abilityIdx)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var ability = allAbilities[abilityIdx];
        var own = hero.myAbilities.Find(a => a.idx == abilityIdx);
        if (own is not null)
        {
            own.currentStack++;
        }
        else
        {
            var copy = ability.Copy();
            copy.currentStack = 1;
            hero.myAbilities.Add(copy);
        }

        Apply(hero, ability.effect, ability.effectValue);
    }

    /// <summary>One ability effect of value <paramref name="v"/> on the hero.</summary>
    public static void Apply(ThirdPersonCharacter hero, AbilityEffect effect, float v)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var s = hero.stats;
        switch (effect)
        {
            case AbilityEffect.AD:
                s.attackDamage += s.attackDamage * v / 100f;
                break;
            case AbilityEffect.AS:
                hero.IAttackSpeedChange(s.attackSpeed + (s.attackSpeed * v / 100f));
                break;
            case AbilityEffect.CritChance:
                s.critChance += v;
                break;
            case AbilityEffect.DamageToHP:
                s.absorbDamage += v;
                break;
            case AbilityEffect.Dodge:
                s.dodgeChance += v;
                break;
            case AbilityEffect.DoubleShot:
                s.doubleShot += v;
                break;
            case AbilityEffect.FatalHit:
                s.fatalHitChance += v;
                break;
            case AbilityEffect.Heal:
                hero.IGetHeal(s.maxHealth * v / 100f);
                break;
            case AbilityEffect.Health:
                s.maxHealth += s.maxHealth * v / 100f;

                // The raise of health follows the new maximum, but never past it (a full bar stays full).
                s.health = MathF.Min(s.health + (s.maxHealth * v / 100f), s.maxHealth);
                hero.UpdateHealthBar();
                break;
            case AbilityEffect.IgnoreWall:
                s.ignoreWall += v;
                break;
            case AbilityEffect.Lifesteal:
                s.lifeSteal += v;
                break;
            case AbilityEffect.ManaRegen:
                hero.IGetMana(v, false);
                break;
            case AbilityEffect.RageAD:
                s.rageAD += v;
                break;
            case AbilityEffect.RageAS:
                s.rageAS += v;
                break;
            case AbilityEffect.Reflect:
                s.reflect += v;
                break;
            case AbilityEffect.Ricochet:
                s.ricochet += v;
                break;
            case AbilityEffect.Sonic:
                s.sonic += v;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(effect), effect, "Not an ability effect.");
        }
    }
}
