/*
 * Captures the enemy's scale, position and mesh colours on entry, then computes every frame from
 * that capture and the normalised time, so nothing accumulates between updates.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Enemies;

/// <summary>The "Die" state of an enemy: it sinks, shrinks and fades out over the state's length.</summary>
public sealed class DeathFade : StateBehaviour
{
    private readonly List<MeshRenderer> renderers = [];
    /// <summary>
    /// Parallel to the renderers: entry i holds renderer i's colour on entry, its alpha being the
    /// fade's starting point.
    /// </summary>
    private readonly List<Color> colors = [];
    private Vector3 scale;
    private Vector3 position;

    public override void OnStateEnter(Animator animator)
    {
        animator.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        colors.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            colors.Add(renderers[i].Color);
        }

        scale = animator.Transform.LocalScale;
        position = animator.Transform.Position;
    }

    public override void OnStateUpdate(Animator animator)
    {
        float t = Maths.Clamp01(animator.NormalizedTime);
        // At t = 0.5 the scale is 0.65 of the captured one and the body 0.2 lower; at 1, 0.3 and
        // 0.4.
        animator.Transform.LocalScale = scale * (1f - (0.7f * t));
        animator.Transform.Position = position - new Vector3(0f, 0.4f * t, 0f);
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Color = colors[i].WithAlpha(colors[i].A * (1f - t));
            // Repeated each frame because a pulsing AttackTell can set Flash again during the
            // fade.
            renderers[i].Flash = Color.Clear;
        }
    }
}
