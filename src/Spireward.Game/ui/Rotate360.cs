using System.Numerics;
using Spireward.Engine;

namespace Spireward.Game.UI;

/// <summary>A decoration that turns about its up axis by 3 to 5 degrees a frame, drawn anew each frame.</summary>
public sealed class Rotate360 : Component
{
    protected override void Update()
    {
        int n = World.Random.Range(3, 5 + 1);
        Transform.Rotation = Rotation.Euler(Transform.EulerAngles + (Vector3.UnitY * n));
    }
}
