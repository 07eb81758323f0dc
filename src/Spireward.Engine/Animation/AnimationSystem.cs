namespace Spireward.Engine.Animation;

/// <summary>Advances every animation state machine of the world once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly World world;

    internal AnimationSystem(World world)
    {
        this.world = world;
    }

    internal World World => world;

    /// <summary>Frame phase 6: advance states, fire events, run state behaviours.</summary>
    internal void Advance(float deltaTime)
    {
        _ = deltaTime;
    }
}
