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

    protected override void Start()
    {
        float aspect = (float)World.Screen.Width / World.Screen.Height;
        clampValue = clampValues[ClosestRatioIndex(aspect)];
        World.Time.TargetFrameRate = 60;
    }

    protected override void LateUpdate()
    {
        if (player is null || player.IsDestroyed)
        {
            return;
        }

        float targetX = Math.Clamp(player.Transform.Position.X, -clampValue, clampValue);
        float k = Math.Clamp(3f * World.Time.DeltaTime, 0f, 1f);
        var position = Transform.Position;
        Transform.Position = position with { X = position.X + ((targetX - position.X) * k) };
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
