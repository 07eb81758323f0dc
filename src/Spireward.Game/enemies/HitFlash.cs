using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Enemies;

/// <summary>A short white flash over an enemy's meshes when it is hit, so every landed shot reads on screen.</summary>
public sealed class HitFlash : Component
{
    /// <summary>How long a flash lasts, in game time.</summary>
    public float duration = 0.12f;

    private readonly List<MeshRenderer> renderers = [];
    private float left;

    public void Play()
    {
        left = duration;
        SetFlash(1f);
    }

    protected override void Start() => SceneObject.GetComponentsInChildren(renderers, includeInactive: true);

    protected override void Update()
    {
        if (left <= 0f)
        {
            return;
        }

        left -= World.Time.DeltaTime;
        SetFlash(left > 0f ? left / duration : 0f);
    }

    private void SetFlash(float strength)
    {
        var flash = new Color(1f, 1f, 1f, 0.85f * strength);
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Flash = flash;
        }
    }
}
