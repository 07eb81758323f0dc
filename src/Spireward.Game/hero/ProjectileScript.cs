using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.Physics;
using Spireward.Game.Enemies;
using Spireward.Game.Run;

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

    /// <summary>Radius of the contact test around the shot.</summary>
    public const float HitRadius = 0.3f;

    /// <summary>Seconds of game time after which an unfinished flight returns to the pool.</summary>
    public const float FlightSeconds = 3f;

    /// <summary>Damage of the next hit.</summary>
    public float damage;

    /// <summary>Percent chance of a critical hit.</summary>
    public float critChance;

    /// <summary>Percent added to the critical multiplier.</summary>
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

    /// <summary>Objects already hit by this flight; a shot never hits the same object twice.</summary>
    public readonly List<SceneObject> ignoreList = [];

    /// <summary>Result buffer of the contact test.</summary>
    public readonly Collider[] hitColliders = new Collider[2];

    /// <summary>
    /// Layers the contact test sees; set per projectile asset. It leaves out the hero's and the
    /// shots' own layers and the wall layers that only steer mobs, so the first collider reported
    /// is an enemy, a boss or a wall that stops shots.
    /// </summary>
    public int hitMask = Layers.All;

    private readonly List<SceneObject> candidates = [];
    private Action? pushProjectile;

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

    protected override void OnEnable()
    {
        if (GetComponent<Body>() is { } body)
        {
            body.IsKinematic = true;
            body.CollisionMode = CollisionMode.Discrete;
        }

        if (GetComponent<CapsuleCollider>() is { } capsule)
        {
            capsule.IsTrigger = true;
        }

        ignoreList.Clear();
        pushProjectile ??= PushProjectile;
        Invoke(pushProjectile, FlightSeconds);

        // A shot that starts inside a wall never flies.
        if (World.Physics.CheckSphere(Transform.Position, HitRadius, Layers.MaskOf(Layers.Walls)))
        {
            CancelInvoke(pushProjectile);
            PushProjectile();
        }
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        if (GetComponent<Body>() is { } body)
        {
            body.CollisionMode = CollisionMode.Discrete;
        }
    }

    protected override void FixedUpdate()
    {
        Transform.Position += Transform.Forward * (speed * World.Time.FixedDeltaTime);
        int count = World.Physics.OverlapSphere(Transform.Position, HitRadius, hitMask, hitColliders);
        if (count > 0)
        {
            var first = hitColliders[0];
            Array.Clear(hitColliders);
            OnRayCastHit(first);
        }
    }

    private void OnRayCastHit(Collider other)
    {
        var obj = other.SceneObject;
        if (ignoreList.Contains(obj))
        {
            return;
        }

        float d = CalculateDamage();
        var level = LevelManager.Of(World);
        if (obj.CompareTag("Enemy"))
        {
            level?.PlaySound(damageLandSound, 0.3f);
            var enemy = obj.GetComponent<Enemy>();
            if (fatalHitChance > World.Random.Range(0, 100))
            {
                enemy?.IGetDamage(99999f);
            }
            else
            {
                enemy?.IGetDamage(d);
                obj.Transform.Position += Transform.Forward * repel;
                LifeSteal(level, d);
            }

            ignoreList.Add(obj);
            DoRicochet();
        }
        else if (obj.CompareTag("Boss"))
        {
            level?.PlaySound(damageLandSound, 1f);
            obj.GetComponent<BossController>()?.IGetDamage(d);
            LifeSteal(level, d);
            ignoreList.Add(obj);
            DoRicochet();
        }
        else if (obj.Layer == Layers.Walls)
        {
            // When the pass succeeds the shot flies on and tests the same wall again next step.
            if (!(ignoreProbably > World.Random.Range(0, 100)))
            {
                CancelInvoke(pushProjectile!);
                PushProjectile();
            }
        }
    }

    private float CalculateDamage() =>
        critChance > World.Random.Range(0, 100) ? damage * (critDmgIncrease + DEF_CRITDAMAGE) / 100f : damage;

    private void DoRicochet()
    {
        candidates.Clear();
        if (LevelManager.Of(World)?.enemies is { } enemies)
        {
            foreach (var enemy in enemies)
            {
                if (!ignoreList.Contains(enemy))
                {
                    candidates.Add(enemy);
                }
            }
        }

        if (candidates.Count == 0 || leftRicochet <= 0)
        {
            candidates.Clear();
            PushProjectile();
            return;
        }

        leftRicochet--;
        var target = GetClosestTarget(candidates);
        candidates.Clear();
        if (target is not null)
        {
            Transform.Rotation = Rotation.YawOnly(Rotation.LookRotation(target.Transform.Position - Transform.Position));
        }

        fatalHitChance = 0f;
        repel *= 0.5f;
        damage *= 1f - (ricochet / 100f);
    }

    /// <summary>The candidate nearest to the shot; a later one wins only when strictly nearer.</summary>
    private SceneObject? GetClosestTarget(List<SceneObject> targets)
    {
        var position = Transform.Position;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var target in targets)
        {
            if (target is null || target.IsDestroyed)
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(target.Transform.Position, position);
            if (best is null || distance < bestDistance)
            {
                best = target;
                bestDistance = distance;
            }
        }

        return best;
    }

    private static void LifeSteal(LevelManager? level, float dealt) =>
        level?.character?.GetComponent<ThirdPersonCharacter>()?.IGetHealFromLifesteal(dealt);

    private void PushProjectile()
    {
        if (ObjectPool.Of(World) is { } pool)
        {
            pool.PushProjectile(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}
