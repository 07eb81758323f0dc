using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>A toothed wheel spinning the other way at 600°/s: walking into its volume costs 20 % of the hero's maximum health.</summary>
public sealed class TrapGrinderDynamic : Component
{
    public const float DamagePercent = 20f;

    protected override void Update() => TrapDamage.Spin(Transform, Vector3.UnitX, -600f * World.Time.DeltaTime);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            TrapDamage.Hit(World, DamagePercent);
        }
    }
}
