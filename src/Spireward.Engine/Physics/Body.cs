using System.Numerics;

namespace Spireward.Engine.Physics;

/// <summary>
/// Makes the colliders of its object (and of its children) a moving body. A kinematic body moves
/// only when code moves its transform; otherwise the physics step moves it by <see cref="Velocity"/>,
/// and static solids and other bodies stop it: it slides along them, losing the part of its velocity
/// that pointed into them. There is no gravity and physics never turns a body, so
/// <see cref="FreezeRotation"/> is kept for the game's intent only.
/// </summary>
public sealed class Body : Component
{
    internal List<Collider>? Colliders;
    internal int Index = -1;
    private PhysicsWorld? physics;

    public bool IsKinematic { get; set; }

    /// <summary>True while the physics counts this body (its colliders move with it). A copy made by Instantiate carries the original's index, hence the running check.</summary>
    internal bool Registered => Index >= 0 && IsActiveAndEnabled;

    /// <summary>World units per second, applied in each physics step (ignored while kinematic).</summary>
    public Vector3 Velocity { get; set; }

    public bool FreezeRotation { get; set; }

    /// <summary>
    /// Physics never moves the body up or down: a solid it meets pushes it out along the ground only, and takes
    /// only the level part of its velocity. For a body that walks on flat ground, which nothing holds up from
    /// below, so that a blow from above cannot push it into the floor.
    /// </summary>
    public bool FreezePositionY { get; set; }

    public CollisionMode CollisionMode { get; set; } = CollisionMode.Discrete;

    /// <summary>The body's world position (its object's transform).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    protected internal override void OnEnable()
    {
        physics = World.Physics;
        physics.Add(this);
    }

    protected internal override void OnDisable()
    {
        physics?.Remove(this);
        physics = null;
    }
}
