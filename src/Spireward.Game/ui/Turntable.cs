using Spireward.Engine;

namespace Spireward.Game.UI;

/// <summary>Turns the objects below it steadily about their up axis, in real time, like a model on a display stand.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees a second.</summary>
    public float speed = 40f;

    /// <summary>The angle the turn starts from, so a model first shows its front half turned towards the viewer.</summary>
    public float angle = 200f;

    protected override void Update()
    {
        angle = (angle + (speed * World.Time.UnscaledDeltaTime)) % 360f;
        var turn = Rotation.AngleAxis(angle, System.Numerics.Vector3.UnitY);
        foreach (var child in Transform.Children)
        {
            child.LocalRotation = turn;
        }
    }
}
