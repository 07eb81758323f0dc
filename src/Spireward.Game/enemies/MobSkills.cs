using System.Collections;
using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>
/// A damaging area of a mob or boss skill (the mystic's burst, the golem's spike): harmless until its
/// own animation calls <see cref="EnableDamage"/>, then it hurts the hero as "ranged" damage on every
/// new contact until <see cref="TriggerDestroy"/> releases it.
/// </summary>
public sealed class MobSkills : Component
{
    /// <summary>Damage of each contact.</summary>
    public float damage;

    /// <summary>The attacker, handed to the hero as the damage dealer.</summary>
    public SceneObject? obj;

    /// <summary>Switches the area's box volume on; called by the skill's animation when the area strikes.</summary>
    public void EnableDamage()
    {
        if (GetComponent<BoxCollider>() is { } volume)
        {
            volume.Enabled = true;
        }
    }

    /// <summary>Releases the instance behind <paramref name="handle"/> after <paramref name="destroyTime"/> seconds of game time.</summary>
    public void TriggerDestroy(LoadHandle handle, float destroyTime) => StartSequence(ReleaseAfter(handle, destroyTime));

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            Enemy.Hero(World)?.IGetDamage(damage, "ranged", obj, area: true);
        }
    }

    private IEnumerator ReleaseAfter(LoadHandle handle, float destroyTime)
    {
        yield return Wait.Seconds(destroyTime);
        World.Assets.Release(handle);
    }
}
