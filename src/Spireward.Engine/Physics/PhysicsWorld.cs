namespace Spireward.Engine.Physics;

/// <summary>The world's colliders and bodies: fixed-step motion, contacts and queries.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world)
    {
        this.world = world;
    }

    internal World World => world;

    /// <summary>Fixed-step phase: move bodies, resolve contacts, raise trigger and collision events.</summary>
    internal void Step(float deltaTime)
    {
        _ = deltaTime;
    }
}
