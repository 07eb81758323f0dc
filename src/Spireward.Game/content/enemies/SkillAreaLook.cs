using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;

namespace Spireward.Game.Content.Enemies;

/// <summary>Draws a skill area's clip: its fill grows over the marker until the strike, then the burst shows.</summary>
public sealed class SkillAreaLook : Component
{
    public Transform? fill;
    public SceneObject? burst;

    /// <summary>Normalised time of the strike.</summary>
    public float strikeAt = 0.5f;

    protected override void LateUpdate()
    {
        if (GetComponent<ClipPlayer>() is not { } clip)
        {
            return;
        }

        float t = clip.Progress;
        float grown = MathF.Min(1f, t / strikeAt);
        if (fill is not null)
        {
            fill.LocalScale = new Vector3(MathF.Max(grown, 0.05f), 1f, MathF.Max(grown, 0.05f));
        }

        burst?.SetActive(t >= strikeAt);
    }
}
