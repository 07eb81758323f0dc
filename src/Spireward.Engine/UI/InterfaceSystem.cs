namespace Spireward.Engine.UI;

/// <summary>Routes pointer input to the interface widgets of the world's canvases.</summary>
public sealed class InterfaceSystem
{
    private readonly World world;

    internal InterfaceSystem(World world)
    {
        this.world = world;
    }

    internal World World => world;

    /// <summary>Frame phase 2, after input is read: hit testing, clicks, drags.</summary>
    internal void ProcessInput()
    {
    }
}
