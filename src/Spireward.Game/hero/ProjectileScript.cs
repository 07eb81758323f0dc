using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.Physics;

namespace Spireward.Game.Hero;

/// <summary>
/// A hero shot: flies straight on in physics steps, hits the first enemy or boss it touches, may
/// bounce on to the nearest other enemy, stops at walls unless it passes by chance, and returns
/// itself to the pool at the end of its flight or after 3 s.
/// </summary>
public sealed class ProjectileScript : Component
{
    /// <summary>Critical multiplier in percent before critDmgIncrease.</summary>
    public const int DEF_CRITDAMAGE = 150;

    public float damage;

    public float critChance;

    public float critDmgIncrease;

    /// <summary>The shot's own knock-back distance; set per projectile asset.</summary>
    public float base_repel;

    /// <summary>Knock-back of the next hit: base_repel + the hero's repel, halved at every bounce.</summary>
    public float repel;

    /// <summary>Percent chance that a hit on a mob kills it outright; 0 after the first bounce.</summary>
    public float fatalHitChance;

    /// <summary>Percent chance to pass through a wall.</summary>
    public float ignoreProbably;

    /// <summary>Percent of damage lost at each bounce; not 0 means the shot can bounce.</summary>
    public float ricochet;

    public SoundClip? damageLandSound;

    /// <summary>Bounces left.</summary>
    public int leftRicochet;

    /// <summary>World units per second; set per projectile asset.</summary>
    public int speed;

    /// <summary>Objects already hit by this flight.</summary>
    public readonly List<SceneObject> ignoreList = [];

    /// <summary>Result buffer of the contact test.</summary>
    public readonly Collider[] hitColliders = new Collider[2];

    public void SetProjectileStats(float damage, float critChance, float critDmgIncrease, float repel, float fatalHitChance, float ignoreProbably, float ricochet)
    {
        this.damage = damage;
        this.critChance = critChance;
        this.critDmgIncrease = critDmgIncrease;
        this.fatalHitChance = fatalHitChance;
        this.ignoreProbably = ignoreProbably;
        this.ricochet = ricochet;
        this.repel = base_repel + repel;
        leftRicochet = ricochet != 0f ? 3 : 0;
    }
}
