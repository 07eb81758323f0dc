using System.Numerics;
using Spireward.Engine;

namespace Spireward.Game.Run;

/// <summary>
/// The run camera: fixed height, depth and angle from the scene; its x glides toward the hero's x
/// within a band whose half-width depends on the screen's aspect ratio.
/// </summary>
public sealed class CameraScript : Component
{
    /// <summary>Width / height of the screens the bands were tuned for.</summary>
    public readonly List<float> ratios = [0.5625f, 0.462f, 0.75f, 0.4864f, 0.5f];

    /// <summary>The screen each ratio stands for; nothing reads it.</summary>
    public readonly List<(int Width, int Height)> resolutions = [(1080, 1920), (1125, 2436), (768, 1024), (1440, 2960), (1080, 2160)];

    /// <summary>Half-width of the band for each ratio.</summary>
    public readonly List<float> clampValues = [2.4f, 3.2f, 1f, 3f, 2.9f];

    /// <summary>The hero; set by the hero when it starts.</summary>
    public SceneObject? player;

    /// <summary>Half-width of the band the camera's x stays in.</summary>
    public float clampValue;

    // The shake's own numbers: a look must never change what the world's seeded draws give the fight.
    private readonly Rng shakeRandom = new(7);
    private Vector3 shakeOffset;
    private float shakeStrength;
    private float shakeLeft;
    private float shakeLength;

    /// <summary>True while a shake moves the camera.</summary>
    public bool Shaking => shakeLeft > 0f;

    /// <summary>The shake's offset from where the camera would be this frame.</summary>
    public Vector3 ShakeOffset => shakeOffset;

    /// <summary>Shakes the view by up to <paramref name="strength"/> units, dying away over <paramref name="seconds"/>; a stronger shake wins.</summary>
    public void Shake(float strength, float seconds)
    {
        if (shakeLeft > 0f && shakeStrength * (shakeLeft / shakeLength) > strength)
        {
            return;
        }

        shakeStrength = strength;
        shakeLeft = shakeLength = MathF.Max(seconds, 1e-3f);
    }

    protected override void Start()
    {
        float aspect = (float)World.Screen.Width / World.Screen.Height;
        clampValue = clampValues[ClosestRatioIndex(aspect)];
        World.Time.TargetFrameRate = 60;
    }

    protected override void LateUpdate()
    {
        // The follow works on the camera's own place; the shake is laid on top afterwards.
        var position = Transform.Position - shakeOffset;
        if (player is not null && !player.IsDestroyed)
        {
            float targetX = Math.Clamp(player.Transform.Position.X, -clampValue, clampValue);
            float k = Math.Clamp(3f * World.Time.DeltaTime, 0f, 1f);
            position = position with { X = position.X + ((targetX - position.X) * k) };
        }

        // Game time: a paused world holds the view still where the shake had it.
        float dt = World.Time.DeltaTime;
        if (shakeLeft > 0f && dt > 0f)
        {
            shakeLeft -= dt;
            float amount = shakeStrength * MathF.Max(0f, shakeLeft / shakeLength);
            shakeOffset = new Vector3(shakeRandom.Range(-amount, amount), shakeRandom.Range(-amount, amount) * 0.5f, shakeRandom.Range(-amount, amount) * 0.5f);
        }
        else if (shakeLeft <= 0f)
        {
            shakeOffset = Vector3.Zero;
        }

        Transform.Position = position + shakeOffset;
    }

    /// <summary>The index of the ratio nearest to <paramref name="aspect"/>; a later one wins only when strictly nearer.</summary>
    public int ClosestRatioIndex(float aspect)
    {
        int best = 0;
        for (int i = 1; i < ratios.Count; i++)
        {
            if (MathF.Abs(ratios[i] - aspect) < MathF.Abs(ratios[best] - aspect))
            {
                best = i;
            }
        }

        return best;
    }
}
