using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;

namespace Spireward.Game.Enemies;

/// <summary>The "Attack" state of a mob: its body swells and lunges forward and back once, a tell the player can read.</summary>
public sealed class AttackPulse : StateBehaviour
{
    private Transform? body;
    private Vector3 scale;
    private Vector3 position;

    public override void OnStateEnter(Animator animator)
    {
        body = animator.SceneObject.Find("Body")?.Transform;
        if (body is not null)
        {
            scale = body.LocalScale;
            position = body.LocalPosition;
        }
    }

    public override void OnStateUpdate(Animator animator)
    {
        if (body is null)
        {
            return;
        }

        float swell = MathF.Sin(MathF.PI * Maths.Clamp01(animator.NormalizedTime));
        body.LocalScale = scale * (1f + (0.2f * swell));
        body.LocalPosition = position + new Vector3(0f, 0f, 0.35f * swell);
    }

    public override void OnStateExit(Animator animator)
    {
        if (body is not null)
        {
            body.LocalScale = scale;
            body.LocalPosition = position;
        }
    }
}
