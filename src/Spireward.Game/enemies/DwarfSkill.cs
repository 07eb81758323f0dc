using System.Collections;
using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Enemies;

/// <summary>
/// The dwarf's ground slam: its marker shows at once, its box volume hurts for 0.25 s from 0.3 s after
/// it appears (as "ranged" damage from the dwarf), and then it fades away and removes itself.
/// </summary>
public sealed class DwarfSkill : Component
{
    public const float Warning = 0.3f;
    public const float Harmful = 0.25f;

    /// <summary>Seconds the spent slam stays on the ground before it goes.</summary>
    public const float Linger = 0.5f;

    private static readonly WaitSeconds WarningWait = Wait.Seconds(Warning);
    private static readonly WaitSeconds HarmfulWait = Wait.Seconds(Harmful);
    private static readonly WaitSeconds LingerWait = Wait.Seconds(Linger);

    /// <summary>How far the screen shakes when the wave of rock rises, in world units.</summary>
    public const float SlamShake = 0.4f;

    public float damage;

    /// <summary>The dwarf that slammed.</summary>
    public SceneObject? obj;

    protected override void OnEnable()
    {
        if (GetComponent<BoxCollider>() is { } volume)
        {
            volume.Enabled = false;
        }

        StartSequence(Strike());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            Enemy.Hero(World)?.IGetDamage(damage, "ranged", obj, area: true);
        }
    }

    private IEnumerator Strike()
    {
        var volume = GetComponent<BoxCollider>();
        var wave = SceneObject.Find("Wave")?.GetComponent<MeshRenderer>();
        yield return WarningWait;
        if (volume is not null)
        {
            volume.Enabled = true;
        }

        if (wave is not null)
        {
            wave.Visible = true;
        }

        Settings.Feedback.Shake(World, SlamShake, 0.35f);

        yield return HarmfulWait;
        if (volume is not null)
        {
            volume.Enabled = false;
        }

        yield return LingerWait;
        World.Destroy(SceneObject);
    }
}
