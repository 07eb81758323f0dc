namespace Spireward.Engine.Physics;

/// <summary>The local axis a capsule is long along.</summary>
public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}
