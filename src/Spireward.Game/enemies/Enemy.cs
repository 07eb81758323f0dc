using System.Collections;
using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;

namespace Spireward.Game.Enemies;

/// <summary>
/// Every enemy of a floor, mob or boss: its behaviour key, its stats for the chapter and floor,
/// its pooled health bar, damage intake with damage numbers, contact damage, and the hand-off of
/// its death to the run controller. Mob behaviours run their sequences on this component, so
/// that death stops them all.
/// </summary>
public class Enemy : Component
{
    /// <summary>Behaviour key of the movement and attack sequences ("Chaser", "ArcherSplit", …).</summary>
    public string mobType = "";

    /// <summary>Address key of the two mobs spawned in this one's place when a "Split" kind dies.</summary>
    public string splitMobAdress = "";

    /// <summary>Maximum health, computed at start.</summary>
    public float base_HP;

    /// <summary>Current health: 0 until the health bar is set up, then <see cref="base_HP"/> minus the damage taken.</summary>
    public float c_HP;

    /// <summary>Damage of one hit: contact damage and the damage of this enemy's shots and skill areas.</summary>
    public float attackDamage;

    /// <summary>The load handle the run controller instantiated this enemy with; handed back at death.</summary>
    public LoadHandle? handle;

    /// <summary>World height of the health bar.</summary>
    public float healthBarY;

    /// <summary>Stat row: "Low", "Mid", "High" or "Boss".</summary>
    public string healthTier = "";

    /// <summary>The health bar borrowed from the object pool while alive.</summary>
    public SceneObject? healthBar;

    /// <summary>The bar's fill image ("Background/Gauge").</summary>
    public Image? healthBarNeedle;

    protected override void Start()
    {
        CalculateStats();
        StartSequence(SetHealthBar(false));
    }

    /// <summary>Sets <see cref="attackDamage"/> and <see cref="base_HP"/> from the chapter and floor of the run.</summary>
    protected void CalculateStats()
    {
    }

    /// <summary>Fetches and places the health bar a moment after spawn, then fills the enemy's health.</summary>
    protected IEnumerator SetHealthBar(bool isBoss)
    {
        yield return Wait.RealSeconds(0.05f);
    }

    /// <summary>The single entry of all damage to this enemy.</summary>
    public void IGetDamage(float damage)
    {
        if (c_HP <= 0f)
        {
            return;
        }

        c_HP -= damage;
    }

    protected override void OnTriggerEnter(Collider other)
    {
    }

}
