using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.UI;

namespace Spireward.Game.Hero;

/// <summary>
/// The skill button's ready pulse: while the button's looping clip plays (the hero switches it on
/// when the mana bar is full) its ring swells and glows in time with the clip; otherwise it rests.
/// </summary>
public sealed class SkillButtonPulse : Component
{
    /// <summary>How much bigger the ring grows at the top of a beat.</summary>
    public float amplitude = 0.14f;

    /// <summary>The ring's colour at the top of a beat.</summary>
    public Color readyColor = Color.FromBytes(255, 214, 64);

    private ClipPlayer? clip;
    private Image? ring;
    private Color restColor;

    protected override void Start()
    {
        clip = GetComponent<ClipPlayer>();
        ring = GetComponent<Image>();
        restColor = ring?.Color ?? Color.White;
    }

    protected override void LateUpdate()
    {
        bool pulsing = clip is { IsActiveAndEnabled: true };
        float beat = pulsing ? MathF.Sin(MathF.PI * clip!.Progress) : 0f;
        float scale = 1f + (amplitude * beat);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (ring is not null)
        {
            ring.Color = pulsing ? Color.Lerp(restColor, readyColor, 0.5f + (0.5f * beat)) : restColor;
        }
    }
}
