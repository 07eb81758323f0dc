using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Enemies;

/// <summary>
/// Every enemy of a floor, mob or boss: its behaviour key, its stats for the chapter and floor,
/// its pooled health bar, damage intake with damage numbers, contact damage, and the hand-off of
/// its death to the run controller. Mob behaviours run their sequences on this component, so
/// that death stops them all.
/// </summary>
public class Enemy : Component
{
    /// <summary>Behaviour key of the movement and attack sequences, as the content words it ("Chaser", "GolemSkill", …).</summary>
    /// <exception cref="FormatException">Set to a word that names no <see cref="MobKind"/>.</exception>
    public string mobType
    {
        get => MobKinds.Word(Kind);
        set => Kind = MobKinds.Parse(value);
    }

    /// <summary>The behaviour, read once from <see cref="mobType"/>.</summary>
    public MobKind Kind { get; set; }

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

    // How far above the ground the hero walks (the run puts it at 0.1).
    private const float GroundSlack = 0.15f;

    private bool statsCalculated;

    protected override void Start()
    {
        CalculateStats();
        StartSequence(SetHealthBar(false));
    }

    /// <summary>Sets <see cref="attackDamage"/> and <see cref="base_HP"/> from the chapter and floor of the run.</summary>
    protected void CalculateStats()
    {
        statsCalculated = true;
        if (LevelManager.Of(World) is not { } level)
        {
            return;
        }

        var session = level.sessionData;
        if (EnemyStatTable.TryGet(session.chapter, session.floor, healthTier, out float damage, out float hp))
        {
            attackDamage = damage;
            base_HP = hp;
        }
    }

    /// <summary>Fetches and places the health bar a moment after spawn, then fills the enemy's health.</summary>
    protected IEnumerator SetHealthBar(bool isBoss)
    {
        yield return Wait.RealSeconds(0.05f);

        healthBar = ObjectPool.Of(World)?.PopHealthBar();
        if (healthBar is not null)
        {
            healthBar.SetActive(true);
            var position = Transform.Position;
            healthBar.Transform.Position = new Vector3(position.X, healthBarY, position.Z);
            if (healthBar.GetComponent<Canvas>() is { } canvas)
            {
                canvas.Camera = World.MainCamera;
            }

            if (healthBar.GetComponent<HealthBarFollow>() is { } follow)
            {
                follow.target = Transform;
                follow.SetType(isBoss);
            }

            healthBarNeedle = healthBar.Find("Background/Gauge")?.GetComponent<Image>();
            if (healthBarNeedle is not null)
            {
                healthBarNeedle.FillAmount = 1f;
            }
        }

        c_HP = base_HP;

        if (Hero(World) is { stats.sonic: > 0f } hero)
        {
            IGetDamage(base_HP * hero.stats.sonic / 100f);
        }
    }

    /// <summary>The single entry of all damage to this enemy.</summary>
    public void IGetDamage(float damage)
    {
        // Not yet set up, or already dead: the death steps below run once.
        if (c_HP <= 0f)
        {
            return;
        }

        RunSummary.Of(World).Dealt(damage, c_HP);
        c_HP -= damage;
        if (healthBarNeedle is not null)
        {
            healthBarNeedle.FillAmount = c_HP / base_HP;
        }

        if (damage > 0f)
        {
            ShowDamageNumber(damage);
            GetComponent<HitFlash>()?.Play();
        }

        if (c_HP <= 0f)
        {
            Die();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        // A mob that appears against the hero (a split half, a hatched bug) touches it in the physics step
        // before its first frame: its blow is already the chapter's, not the asset's placeholder.
        if (!statsCalculated)
        {
            CalculateStats();
        }

        Hero(World)?.IGetDamage(attackDamage, "melee", SceneObject);
    }

    /// <summary>The hero of the run, or null before it is in.</summary>
    internal static ThirdPersonCharacter? Hero(World world) => HeroObject(world)?.GetComponent<ThirdPersonCharacter>();

    /// <summary>
    /// The direction from <paramref name="from"/> to the hero at <paramref name="hero"/>. The hero walks
    /// a little above the ground, so from a body standing on it this aims level, lest a foe right next
    /// to the hero tip over to face down at it; from a point above or below, it aims at the hero.
    /// </summary>
    internal static Vector3 ToHero(Vector3 hero, Vector3 from)
    {
        var d = hero - from;
        return MathF.Abs(d.Y) <= GroundSlack ? d with { Y = 0f } : d;
    }

    /// <summary>Turns to face the hero (level, from the ground, as <see cref="ToHero"/> aims); before the hero is in, nothing turns.</summary>
    internal void FaceHero()
    {
        if (HeroObject(World) is { } hero)
        {
            Transform.Rotation = Rotation.LookRotation(ToHero(hero.Transform.Position, Transform.Position));
        }
    }

    /// <summary>The hero's scene object, or null before it is in.</summary>
    internal static SceneObject? HeroObject(World world) =>
        LevelManager.Of(world)?.character is { IsDestroyed: false } character ? character : null;

    private void Die()
    {
        // A boss's behaviour, spike attacks and summonings run on its BossController; a mob's on this component.
        if (GetComponent<BossController>() is { } boss && !ReferenceEquals(boss, this))
        {
            boss.StopAllSequences();
        }

        StopAllSequences();

        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsTrigger: true } trigger)
            {
                trigger.Enabled = false;
            }
        }

        if (GetComponent<NavAgent>() is { } agent)
        {
            agent.Enabled = false;
        }

        GetComponent<Animator>()?.SetTrigger("Die");
        RunSummary.Of(World).Killed(SceneObject.Name);
        World.Find(Settings.DeathBursts.ObjectName)?.GetComponent<Settings.DeathBursts>()?.Play(Transform.Position);

        if (healthBar is not null)
        {
            ObjectPool.Of(World)?.PushHealthBar(healthBar);
            healthBar = null;
            healthBarNeedle = null;
        }

        LevelManager.Of(World)?.DieCallback(SceneObject, handle);
    }

    // "-" and the damage truncated toward zero: 12.7 shows "-12", 0.4 shows "-0".
    private void ShowDamageNumber(float damage)
    {
        DamageText.ShowRisingDamage(World, Transform.Position, (long)MathF.Truncate(damage));
    }
}
