using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Hero;

/// <summary>
/// Flashes the hero red for a moment whenever its health drops, whatever hurt it (a blow, a shot, a
/// trap), so a player always sees a hit land. It watches the health of the hero's run record.
/// </summary>
public sealed class HeroHitFlash : Component
{
    /// <summary>How long a flash lasts, in game time: at full strength for its first half, then fading.</summary>
    public float duration = 0.4f;

    /// <summary>How far the screen shakes when the hero is hurt, in world units.</summary>
    public const float HurtShake = 0.18f;

    public Color color = new(1f, 0.12f, 0.1f, 0.85f);

    private readonly List<MeshRenderer> renderers = [];
    private ThirdPersonCharacter? hero;
    private float lastHealth = float.NaN;
    private float left;

    /// <summary>True while a flash shows.</summary>
    public bool IsFlashing => left > 0f;

    protected override void Start()
    {
        hero = GetComponent<ThirdPersonCharacter>();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
    }

    protected override void LateUpdate()
    {
        if (hero is null)
        {
            return;
        }

        float health = hero.stats.health;
        if (health < lastHealth)
        {
            left = duration;
            Settings.Feedback.Shake(World, HurtShake, 0.22f);
        }

        lastHealth = health;
        if (left <= 0f)
        {
            return;
        }

        left -= World.Time.DeltaTime;
        // Seven or more frames at full strength at 60 frames a second, so even a single hit reads.
        float strength = Math.Clamp(2f * left / duration, 0f, 1f);
        var flash = left > 0f ? color.WithAlpha(color.A * strength) : Color.Clear;
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Flash = flash;
        }
    }
}
