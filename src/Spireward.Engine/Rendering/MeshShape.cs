namespace Spireward.Engine.Rendering;

/// <summary>The primitive shapes the desktop host can draw.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}
