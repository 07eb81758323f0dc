namespace Spireward.Engine.Navigation;

/// <summary>The world's navigation surfaces and agents.</summary>
public sealed class NavigationSystem
{
    private readonly World world;

    internal NavigationSystem(World world)
    {
        this.world = world;
    }

    internal World World => world;

    /// <summary>Frame phase 5: compute requested paths, then move agents along theirs.</summary>
    internal void Update(float deltaTime)
    {
        _ = deltaTime;
    }
}
