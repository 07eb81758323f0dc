using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Enemies;

/// <summary>
/// The warning glow of an enemy about to strike: its meshes take on a hot colour, either held by an
/// attack animation from frame to frame or played for a short time by a wind-up in a movement sequence.
/// </summary>
public sealed class AttackTell : Component
{
    /// <summary>The glow's colour; its alpha is the strongest the glow gets.</summary>
    public Color color = new(1f, 0.36f, 0.08f, 0.5f);

    private readonly List<MeshRenderer> renderers = [];
    private bool found;
    private float left;
    private float length;

    /// <summary>Glows for <paramref name="seconds"/> of game time, pulsing fast.</summary>
    public void Play(float seconds)
    {
        length = left = MathF.Max(seconds, 1e-3f);
        Hold(1f);
    }

    /// <summary>Sets the glow to <paramref name="strength"/> (0 off, 1 full) for this frame.</summary>
    public void Hold(float strength)
    {
        FindRenderers();
        var flash = color.WithAlpha(color.A * Maths.Clamp01(strength));
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Flash = flash;
        }
    }

    // Looked up when the enemy arrives rather than at its first strike, so that a fight allocates nothing.
    protected override void Start() => FindRenderers();

    protected override void Update()
    {
        if (left <= 0f)
        {
            return;
        }

        left -= World.Time.DeltaTime;
        float pulse = 0.6f + (0.4f * MathF.Sin(left * 40f));
        Hold(left > 0f ? pulse : 0f);
    }

    private void FindRenderers()
    {
        if (!found)
        {
            found = true;

            // The body glows, not its shadow on the ground.
            (SceneObject.Find("Body") ?? SceneObject).GetComponentsInChildren(renderers, includeInactive: true);
        }
    }
}
