using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>A solid spiked roller spinning at 500°/s: bumping into it costs 20 % of the hero's maximum health and throws the hero 2 units back.</summary>
public sealed class TrapGrinder : Component
{
    public const float DamagePercent = 20f;
    public const float ThrowBack = 2f;

    protected override void Update() => TrapDamage.Spin(Transform, Vector3.UnitX, 500f * World.Time.DeltaTime);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag != "Player")
        {
            return;
        }

        TrapDamage.Hit(World, DamagePercent);
        var hero = collision.Collider.AttachedBody?.Transform ?? collision.SceneObject.Transform;
        hero.Position -= hero.Forward * ThrowBack;
    }
}
