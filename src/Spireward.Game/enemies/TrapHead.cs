using System.Collections;
using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>
/// A head that breathes fire in bursts: 2 s of fire (its box volume on), then 2.8 s of rest, from the
/// start. Touching the fire costs 20 %. Its mouth glows in the last moments of rest, so a player sees
/// the next burst coming.
/// </summary>
public sealed class TrapHead : Component
{
    public const float DamagePercent = 20f;
    public const float BurnSeconds = 2f;
    public const float RestSeconds = 2.8f;

    /// <summary>How long before a burst the mouth starts to glow.</summary>
    public const float GlowSeconds = 0.6f;

    private static readonly WaitSeconds Burn = Wait.Seconds(BurnSeconds);
    private static readonly WaitSeconds Cool = Wait.Seconds(RestSeconds - GlowSeconds);
    private static readonly WaitSeconds Glow = Wait.Seconds(GlowSeconds);

    /// <summary>The fire shown while burning.</summary>
    public SceneObject? fire;

    /// <summary>The glow in the mouth before a burst.</summary>
    public SceneObject? glow;

    /// <summary>True while the fire burns.</summary>
    public bool IsBurning { get; private set; }

    protected override void Start() => StartSequence(Breathe());

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            TrapDamage.Hit(World, DamagePercent);
        }
    }

    private IEnumerator Breathe()
    {
        var volume = GetComponent<BoxCollider>();
        while (true)
        {
            SetBurning(volume, true);
            yield return Burn;
            SetBurning(volume, false);
            yield return Cool;
            glow?.SetActive(true);
            yield return Glow;
        }
    }

    private void SetBurning(BoxCollider? volume, bool on)
    {
        IsBurning = on;
        fire?.SetActive(on);
        glow?.SetActive(false);
        if (volume is not null)
        {
            volume.Enabled = on;
        }
    }
}
