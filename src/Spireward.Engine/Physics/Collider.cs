namespace Spireward.Engine.Physics;

/// <summary>A collision volume on a scene object.</summary>
public abstract class Collider : Component
{
}
