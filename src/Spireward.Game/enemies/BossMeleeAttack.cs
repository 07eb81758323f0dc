using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>A damaging volume on a boss (tusks, claws, stalagmites): touching it deals the boss's attack damage as "melee".</summary>
public sealed class BossMeleeAttack : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && GetComponentInParent<BossController>() is { } boss)
        {
            Enemy.Hero(World)?.IGetDamage(boss.attackDamage, "melee", boss.SceneObject);
        }
    }
}
