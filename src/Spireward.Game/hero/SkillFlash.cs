using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Hero;

/// <summary>
/// Makes a skill's effect readable: when its object appears, its shapes grow and fade out over
/// <see cref="seconds"/> of game time (or, with <see cref="loop"/>, breathe for as long as it lives).
/// </summary>
public sealed class SkillFlash : Component
{
    public float seconds = 0.8f;

    /// <summary>Scale reached at the end of a flash (or at the top of a breath).</summary>
    public float grow = 1.5f;

    public bool loop;

    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Color> colours = [];
    private Vector3 baseScale = Vector3.One;
    private float t;

    protected override void OnEnable()
    {
        renderers.Clear();
        colours.Clear();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            colours.Add(renderer.Color);
        }

        baseScale = Transform.LocalScale;
        t = 0f;
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Color = colours[i];
        }

        Transform.LocalScale = baseScale;
    }

    protected override void Update()
    {
        t += World.Time.DeltaTime;
        float u = seconds > 0f ? t / seconds : 1f;
        float scale;
        float alpha;
        if (loop)
        {
            float breath = 0.5f + (0.5f * MathF.Sin(u * MathF.Tau));
            scale = 1f + ((grow - 1f) * breath);
            alpha = 0.75f + (0.25f * breath);
        }
        else
        {
            u = MathF.Min(u, 1f);
            scale = 1f + ((grow - 1f) * u);
            alpha = 1f - (u * u);
        }

        Transform.LocalScale = baseScale * scale;
        for (int i = 0; i < renderers.Count; i++)
        {
            var c = colours[i];
            renderers[i].Color = c.WithAlpha(c.A * alpha);
        }
    }
}
