using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Content.Enemies;

/// <summary>
/// The editable settings of one enemy asset: its key, behaviour key, stat row, bar height, split
/// address, the stats used outside the ten chapters, its look and the radius of its contact volume.
/// </summary>
public sealed record EnemyDefinition(
    string Key,
    string MobType,
    string HealthTier,
    float HealthBarY,
    MeshShape Shape,
    Vector3 Size,
    Color Color,
    float Radius)
{
    /// <summary>Address key of the mobs a "Split" kind leaves behind.</summary>
    public string SplitMobAdress { get; init; } = "";

    /// <summary>Contact damage outside chapters 1..10.</summary>
    public float AttackDamage { get; init; } = 30f;

    /// <summary>Health outside chapters 1..10.</summary>
    public float BaseHp { get; init; } = 100f;

    /// <summary>Agent speed for the movement behaviours.</summary>
    public float Speed { get; init; } = 3.5f;

    /// <summary>Height the body floats above the ground (a bat flies).</summary>
    public float Hover { get; init; }

    /// <summary>Seconds of the attack clip: the wind-up, the strike and the recovery.</summary>
    public float AttackLength { get; init; } = 0.8f;

    /// <summary>Seconds into the attack clip when the blow lands or the shot leaves: the wind-up peaks then.</summary>
    public float StrikeSeconds { get; init; } = 0.5f;

    /// <summary>For a mob that only attacks: the pause between attacks, in seconds; 0 for a mob that moves.</summary>
    public float TurretPause { get; init; }

    /// <summary>Boss behaviour name; empty for a mob.</summary>
    public string BossName { get; init; } = "";

    /// <summary>Extra pieces drawn with the body (eyes, hats, wings, spikes).</summary>
    public IReadOnlyList<EnemyPart> Parts { get; init; } = [];
}
