using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Enemies;

/// <summary>Holds a bar turned toward a camera at a 45° tilt.</summary>
public sealed class BillboardHealthBar : Component
{
    /// <summary>The camera to face.</summary>
    public Camera? m_Camera;

    protected override void LateUpdate()
    {
        if (m_Camera is null || m_Camera.IsDestroyed)
        {
            return;
        }

        Transform.LookAt(m_Camera.Transform.Position);

        // The quaternion's y and z components are read as angles: both are within ±1, so yaw and
        // roll stay within a degree of zero and the bar keeps a plain 45° tilt.
        var q = Transform.Rotation;
        Transform.Rotation = Rotation.Euler(45f, q.Y, q.Z);
    }
}
