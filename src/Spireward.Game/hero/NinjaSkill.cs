using System.Collections;
using System.Globalization;
using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.Game.Hero;

/// <summary>
/// A timed dodge buff: while its object lives (6 s of game time) the hero's dodge chance is raised by its
/// skill damage in percent points. Overlapping buffs add up and each removes only its own share.
/// </summary>
public sealed class NinjaSkill : Component
{
    public const float BuffSeconds = 6f;

    protected override void OnEnable() => StartSequence(Buff());

    private IEnumerator Buff()
    {
        var hero = LevelManager.Of(World)?.character?.GetComponent<ThirdPersonCharacter>()
            ?? GetComponentInParent<ThirdPersonCharacter>();
        if (hero is null)
        {
            SkillRelease.Release(SceneObject);
            yield break;
        }

        var stats = hero.stats;
        float bonus = stats.skillDamage;
        stats.dodgeChance += bonus;
        hero.temporaryDodge += bonus;
        ShowBonus(hero, bonus);
        yield return Wait.Seconds(BuffSeconds);
        stats.dodgeChance -= bonus;
        hero.temporaryDodge -= bonus;
        SkillRelease.Release(SceneObject);
    }

    // The buff says what it gives, over the hero's head.
    private void ShowBonus(ThirdPersonCharacter hero, float bonus)
    {
        DamageText.Show(hero.World, hero.Transform.Position, 6f, 0f, "DODGE +" + bonus.ToString("0", CultureInfo.InvariantCulture) + "%");
    }
}
