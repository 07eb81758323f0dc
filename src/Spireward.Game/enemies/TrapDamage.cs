using System.Numerics;
using Spireward.Engine;

namespace Spireward.Game.Enemies;

/// <summary>What every trap shares: it hurts the hero by a share of the hero's maximum health as "trap" damage, and spins about a local axis.</summary>
public static class TrapDamage
{
    /// <summary>Hurts <paramref name="world"/>'s hero by <paramref name="percent"/> % of its maximum health, counted when the contact happens.</summary>
    public static void Hit(World world, float percent)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Enemy.Hero(world) is { } hero)
        {
            hero.IGetDamage(hero.stats.maxHealth * percent / 100f, "trap");
        }
    }

    /// <summary>Turns <paramref name="transform"/> by <paramref name="degrees"/> about its own <paramref name="localAxis"/>.</summary>
    public static void Spin(Transform transform, Vector3 localAxis, float degrees)
    {
        ArgumentNullException.ThrowIfNull(transform);

        // Renormalised every frame, so hours of spinning do not let the rotation drift out of shape.
        transform.LocalRotation = Quaternion.Normalize(transform.LocalRotation * Rotation.AngleAxis(degrees, localAxis));
    }
}
