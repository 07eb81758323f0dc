using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;

namespace Spireward.Game.Content.Enemies;

/// <summary>The troll's stalagmites bursting: they shoot out of the ground, hurt while up, and sink back.</summary>
public sealed class StalagmiteBurst : StateBehaviour
{
    /// <summary>How far the rocks rise out of the ground.</summary>
    public const float Rise = 1.9f;

    private readonly List<Transform> rocks = [];
    private readonly List<Vector3> sunk = [];

    public override void OnStateEnter(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (rocks.Count == 0)
        {
            foreach (var child in animator.Transform.Children)
            {
                rocks.Add(child);
                sunk.Add(child.LocalPosition);
            }
        }

        SetHarmful(animator, true);
    }

    public override void OnStateUpdate(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        float t = Maths.Clamp01(animator.NormalizedTime);

        // Up in a tenth of the clip, held, then down over the last third.
        float up = t < 0.1f ? t / 0.1f : t < 0.67f ? 1f : (1f - t) / 0.33f;
        for (int i = 0; i < rocks.Count; i++)
        {
            rocks[i].LocalPosition = sunk[i] + new Vector3(0f, Rise * up, 0f);
        }

        if (t >= 0.67f)
        {
            SetHarmful(animator, false);
        }
    }

    public override void OnStateExit(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        for (int i = 0; i < rocks.Count; i++)
        {
            rocks[i].LocalPosition = sunk[i];
        }

        SetHarmful(animator, false);
    }

    private static void SetHarmful(Animator animator, bool on)
    {
        if (animator.GetComponent<BoxCollider>() is { } volume)
        {
            volume.Enabled = on;
        }
    }
}
