using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;

namespace Spireward.Game.Content.Run;

/// <summary>Sinks the gate's bars into the ground as its opening clip plays, and lets the hero through when it has.</summary>
public sealed class GateLift : Component
{
    /// <summary>How far the bars sink.</summary>
    public float depth = 2.4f;

    public SceneObject? bars;

    private Vector3 closed;

    protected override void Start() => closed = bars?.Transform.LocalPosition ?? Vector3.Zero;

    protected override void LateUpdate()
    {
        if (GetComponent<ClipPlayer>() is not { Enabled: true } clip || bars is null)
        {
            return;
        }

        bars.Transform.LocalPosition = closed - new Vector3(0f, depth * clip.Progress, 0f);
        if (clip.IsFinished)
        {
            foreach (var collider in SceneObject.GetComponentsInChildren<BoxCollider>())
            {
                collider.Enabled = false;
            }
        }
    }
}
