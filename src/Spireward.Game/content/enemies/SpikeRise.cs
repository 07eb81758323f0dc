using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;

namespace Spireward.Game.Content.Enemies;

/// <summary>Raises a ground spike out of the earth as its clip plays: quickly at first, then it stays up.</summary>
public sealed class SpikeRise : Component
{
    /// <summary>How far the spike rises, in units.</summary>
    public float height = 1.2f;

    private Vector3 sunk;

    protected override void Start() => sunk = Transform.LocalPosition;

    protected override void LateUpdate()
    {
        if (GetComponent<ClipPlayer>() is not { Enabled: true } clip)
        {
            return;
        }

        float t = clip.Progress;
        float up = 1f - ((1f - t) * (1f - t));
        Transform.LocalPosition = sunk + new Vector3(0f, height * up, 0f);
    }
}
