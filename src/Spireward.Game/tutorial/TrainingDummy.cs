using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tutorial;

/// <summary>
/// A target of the tutorial room: an enemy on a post. It takes the hero's shots and skill with their damage numbers
/// and its health bar, but it never acts, never hurts, is not knocked about, and never falls: when its health runs
/// low it is whole again, so a player who lingers can never clear the room by accident.
/// </summary>
public sealed class TrainingDummy : Enemy
{
    /// <summary>Health of a whole dummy.</summary>
    public float health = 60f;

    /// <summary>Below this share of its health the dummy is whole again.</summary>
    public float refillBelow = 0.25f;

    /// <summary>How far a hit tips the dummy on its post, in degrees.</summary>
    public float tipDegrees = 12f;

    private Vector3 post;
    private float yaw;
    private float lastHealth;
    private float tip;

    protected override void Start()
    {
        post = Transform.Position;
        yaw = Transform.EulerAngles.Y;
        base_HP = health;
        attackDamage = 0f;
        StartSequence(SetHealthBar(false));
    }

    // A dummy does not strike back.
    protected override void OnTriggerEnter(Collider other)
    {
    }

    protected override void LateUpdate()
    {
        // Shots push what they hit; a dummy on its post only tips and rocks back.
        Transform.Position = post;
        if (c_HP > 0f && c_HP < lastHealth)
        {
            tip = tipDegrees;
        }

        if (c_HP > 0f && c_HP < base_HP * refillBelow)
        {
            c_HP = base_HP;
            if (healthBarNeedle is not null)
            {
                healthBarNeedle.FillAmount = 1f;
            }
        }

        lastHealth = c_HP;
        tip = MathF.Max(0f, tip - (60f * World.Time.DeltaTime));
        Transform.EulerAngles = new Vector3(-tip, yaw, 0f);
    }
}
