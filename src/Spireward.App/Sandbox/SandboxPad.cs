/*
 * Keeps a count of the player's colliders inside the trigger and derives the lit state from it.
 * Enter and exit change the count, then call Show to repaint the mesh; Start calls Show too, so
 * the colour is right before any contact.
 */
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;

namespace Spireward.App.Sandbox;

/// <summary>A trigger pad that lights up (and chimes) while the player stands in it.</summary>
public sealed class SandboxPad : Component
{
    public static readonly Color IdleColor = new(0.18f, 0.30f, 0.42f);
    public static readonly Color LitColor = new(1f, 0.78f, 0.18f);

    /// <summary>
    /// Static, so the samples are computed once and shared between pads.
    /// </summary>
    private static readonly SoundClip Chime = MakeChime();
    private int playerContacts;

    public bool IsLit => playerContacts > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(SandboxHero.PlayerTag))
        {
            return;
        }

        playerContacts++;
        Show();
        // Only the step from 0 to 1 chimes; a second player collider raises the count to 2
        // silently.
        if (playerContacts == 1)
        {
            GetComponent<AudioSource>()?.PlayOneShot(Chime, 0.6f);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(SandboxHero.PlayerTag))
        {
            return;
        }

        // The floor at zero keeps an unmatched exit from cancelling out the next enter.
        playerContacts = Math.Max(0, playerContacts - 1);
        Show();
    }

    protected override void Start() => Show();

    private void Show()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Color = IsLit ? LitColor : IdleColor;
        }
    }

    // Two short decaying sine notes, a fifth apart.
    private static SoundClip MakeChime()
    {
        const int rate = 22050;
        // 22050 / 4 gives 5512 samples, about a quarter of a second.
        var samples = new float[rate / 4];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            float frequency = t < 0.08f ? 660f : 990f;
            // The envelope falls to about 0.03 by the last sample, so the clip ends without an
            // audible cut.
            float envelope = MathF.Exp(-t * 14f);
            samples[i] = 0.4f * envelope * MathF.Sin(2f * MathF.PI * frequency * t);
        }

        return new SoundClip("sandbox-chime", samples, rate);
    }
}
