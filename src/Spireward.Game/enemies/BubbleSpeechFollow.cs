using System.Numerics;
using Spireward.Engine;

namespace Spireward.Game.Enemies;

/// <summary>A speech bubble that follows a mob, can be left behind in the world, and goes when the mob goes.</summary>
public sealed class BubbleSpeechFollow : Component
{
    /// <summary>The followed object.</summary>
    public SceneObject? target;

    private Vector3 offset;

    private Quaternion quaternion;

    /// <summary>Unparents the bubble at height 3 with its stored tilt; it keeps following through its offset.</summary>
    public void Detach()
    {
        Transform.SetParent(null, keepWorld: true);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 3f, p.Z);
        Transform.Rotation = quaternion;
    }

    protected override void Start()
    {
        if (target is not null)
        {
            offset = Transform.Position - target.Transform.Position;
        }

        quaternion = Rotation.Euler(45f, 0f, 0f);
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed)
        {
            World.Destroy(SceneObject);
            return;
        }

        Transform.Position = target.Transform.Position + offset;
    }
}
