using System.Collections;
using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.Game.Hero;

/// <summary>
/// A delayed area strike: 0.1 s after its object appears a bolt falls on every live enemy (the first
/// <see cref="bolts"/>.Count of them are drawn) and all of them are hit; 1.5 s later it is gone.
/// </summary>
public sealed class WizardSkill : Component
{
    /// <summary>Bolt effects, inactive in the asset, placed on the enemies when the strike falls.</summary>
    public List<SceneObject> bolts = [];

    /// <summary>True once the area damage has been dealt.</summary>
    public bool Struck { get; private set; }

    protected override void OnEnable() => StartSequence(Strike());

    private IEnumerator Strike()
    {
        Struck = false;
        yield return Wait.Seconds(0.1f);
        if (LevelManager.Of(World) is { } level)
        {
            var enemies = level.enemies;
            for (int i = 0; i < bolts.Count; i++)
            {
                bool on = i < enemies.Count && enemies[i] is { IsDestroyed: false };
                if (on)
                {
                    var p = enemies[i].Transform.Position;
                    bolts[i].Transform.Position = new System.Numerics.Vector3(p.X, 0f, p.Z);
                }

                bolts[i].SetActive(on);
            }

            Struck = true;
            level.AOESkillDamage();
        }

        yield return Wait.Seconds(1.5f);
        SkillRelease.Release(SceneObject);
    }
}
