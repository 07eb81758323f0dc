using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>A solid blade turning at 100°/s about its local z axis, started at a random angle so blades in one room swing out of step; a hit costs 20 %.</summary>
public sealed class TrapSwingBlade : Component
{
    public const float DamagePercent = 20f;

    protected override void Start() => Transform.Rotation = Rotation.Euler(0f, 0f, World.Random.Range(0, 360));

    protected override void Update() => TrapDamage.Spin(Transform, Vector3.UnitZ, 100f * World.Time.DeltaTime);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "Player")
        {
            TrapDamage.Hit(World, DamagePercent);
        }
    }
}
