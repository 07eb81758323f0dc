using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;

namespace Spireward.Game.Tutorial;

/// <summary>
/// Moves its object along a path of local positions by the progress of the clip on the same object, easing in and
/// out of each leg: the entry scene's walk into the dungeon and the camera's drift. Still while the clip is off.
/// </summary>
public sealed class ClipPath : Component
{
    /// <summary>The path, in the parent's frame; the first point is where the clip starts.</summary>
    public List<Vector3> points = [];

    private ClipPlayer? clip;

    protected override void Start() => clip = GetComponent<ClipPlayer>();

    protected override void LateUpdate()
    {
        if (clip is { IsActiveAndEnabled: true } && points.Count > 0)
        {
            Transform.LocalPosition = At(clip.Progress);
        }
    }

    /// <summary>The point of the path at <paramref name="progress"/> (0 the first point, 1 the last).</summary>
    public Vector3 At(float progress)
    {
        if (points.Count == 1)
        {
            return points[0];
        }

        float along = Maths.Clamp01(progress) * (points.Count - 1);
        int leg = Math.Min((int)along, points.Count - 2);
        float u = along - leg;
        u = u * u * (3f - (2f * u));
        return Vector3.Lerp(points[leg], points[leg + 1], u);
    }
}
