using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;

namespace Spireward.Game.Enemies;

/// <summary>
/// The wind-up of an attack clip, a tell the player can read: the body swells, glows hotter and leans
/// in until the moment of the strike, then settles back. A held (looping) clip winds up on every pass.
/// </summary>
public sealed class AttackPulse : StateBehaviour
{
    /// <summary>Normalised time of the strike, when the wind-up peaks.</summary>
    public float strikeAt = 0.5f;

    /// <summary>How far the body leans forward at the peak, in units.</summary>
    public float lunge = 0.35f;

    /// <summary>How much the body swells at the peak.</summary>
    public float swell = 0.2f;

    private Transform? body;
    private AttackTell? tell;
    private Vector3 scale;
    private Vector3 position;

    /// <summary>The wind-up's strength at normalised time <paramref name="t"/>: rising to 1 at <paramref name="strikeAt"/>, then falling to 0.</summary>
    public static float Strength(float t, float strikeAt)
    {
        t = Maths.Clamp01(t);
        float peak = Math.Clamp(strikeAt, 0.05f, 0.95f);
        return t <= peak ? t / peak : 1f - ((t - peak) / (1f - peak));
    }

    public override void OnStateEnter(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        body = animator.SceneObject.Find("Body")?.Transform;
        tell = animator.GetComponent<AttackTell>();
        if (body is not null)
        {
            scale = body.LocalScale;
            position = body.LocalPosition;
        }
    }

    public override void OnStateUpdate(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        float s = Strength(animator.NormalizedTime, strikeAt);

        // Eased, so the body snaps into the strike rather than drifting.
        float eased = s * s;
        if (body is not null)
        {
            body.LocalScale = scale * (1f + (swell * eased));
            body.LocalPosition = position + new Vector3(0f, 0f, lunge * eased);
        }

        tell?.Hold(s);
    }

    public override void OnStateExit(Animator animator)
    {
        if (body is not null)
        {
            body.LocalScale = scale;
            body.LocalPosition = position;
        }

        tell?.Hold(0f);
    }
}
