using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>
/// A mob's or a boss's shot: flies straight along its facing, hurts the hero it touches as "ranged"
/// damage from its shooter, stops at walls and passes through mobs. Shots are lent by the floor's
/// <see cref="EnemyShotPool"/> and go back to it when they stop.
/// </summary>
public sealed class EnemyProjectile : Component
{
    /// <summary>A shot that has met nothing for this long (it left the arena through an open exit) goes back to its pool.</summary>
    public const float MaxFlightSeconds = 6f;

    /// <summary>Flight speed in units per second; set by the launcher.</summary>
    public int speed;

    /// <summary>Damage on hitting the hero; set by the launcher to the shooter's attack damage.</summary>
    public float damage;

    /// <summary>The shooter, handed to the hero as the damage dealer (so damage reflection hits it).</summary>
    public SceneObject? obj;

    private float flown;

    /// <summary>The pool that lent this shot, or null for a shot made on its own.</summary>
    internal EnemyShotPool? Pool { get; set; }

    protected override void Start()
    {
        if (GetComponent<Body>() is { } body)
        {
            body.IsKinematic = false;
            body.CollisionMode = CollisionMode.Continuous;
        }

        if (GetComponent<CapsuleCollider>() is { } capsule)
        {
            capsule.IsTrigger = true;
        }
    }

    protected override void OnEnable() => flown = 0f;

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        Transform.Position += Transform.Forward * (speed * dt);
        flown += dt;
        if (flown > MaxFlightSeconds)
        {
            Remove();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            Enemy.Hero(World)?.IGetDamage(damage, "ranged", obj);
            Remove();
        }
        else if (other.CompareTag("WorldGeometry") || other.Layer == Layers.Walls)
        {
            Remove();
        }
    }

    /// <summary>Ends the flight: back to the pool, or released (destroyed when it was not loaded by address).</summary>
    public void Remove()
    {
        if (Pool is { IsDestroyed: false } pool)
        {
            pool.Push(this);
        }
        else if (!World.Assets.ReleaseInstance(SceneObject))
        {
            World.Destroy(SceneObject);
        }
    }
}
