namespace Spireward.Engine.Physics;

/// <summary>How a moving body looks for contacts.</summary>
public enum CollisionMode
{
    /// <summary>Only where the body is at the end of each step: a fast body can pass through a thin wall.</summary>
    Discrete,

    /// <summary>The step is swept in pieces no longer than the body's thinnest collider, so it cannot pass through.</summary>
    Continuous,
}
