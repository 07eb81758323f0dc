using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>Spears that rise out of the ground and sink again on a sine of period 2π / <see cref="speed"/> s; a stab costs 30 %.</summary>
public sealed class TrapSpears : Component
{
    public const float DamagePercent = 30f;

    /// <summary>Angular speed of the rise and fall, in radians per second; set per trap.</summary>
    public float speed = 0.1f;

    private readonly Vector3 pos1 = new(-0.3f, -9.5f, -2.5f);
    private readonly Vector3 pos2 = new(-0.3f, -2.5f, -2.5f);

    /// <summary>The sunken and the risen position, in the parent's frame.</summary>
    public (Vector3 Sunk, Vector3 Risen) Ends => (pos1, pos2);

    protected override void Update()
    {
        float k = Maths.Clamp01((MathF.Sin(speed * (float)World.Time.Time) + 1f) * 0.5f);
        Transform.LocalPosition = pos1 + ((pos2 - pos1) * k);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            TrapDamage.Hit(World, DamagePercent);
        }
    }
}
