using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Run;

namespace Spireward.Game.Enemies;

/// <summary>
/// The boss of a boss floor: an <see cref="Enemy"/> on the "Boss" stat row with a boss health bar,
/// which runs one endless behaviour sequence chosen by <see cref="bossName"/>. Its special attacks
/// are started by events of its attack animation, which call the public handlers below.
/// </summary>
public class BossController : Enemy
{
    /// <summary>The behaviour names a boss can carry.</summary>
    public static readonly IReadOnlyList<string> BossNames = ["DemonSpirit", "Troll", "GolemRanged", "Dwarf", "Pig", "GiantSpikeGolem", "Queen"];

    /// <summary>The point of the world the dwarf roams around; its arena must hold it.</summary>
    public static readonly Vector3 DwarfHome = new(0f, 0f, 12f);

    private static readonly Vector3 MuzzleAimDrop = new(0f, 2f, 0f);
    private static readonly WaitSeconds Tick1 = Wait.Seconds(1f);
    private static readonly WaitSeconds Tick15 = Wait.Seconds(1.5f);
    private static readonly WaitSeconds Tick31 = Wait.Seconds(3.1f);
    private static readonly WaitSeconds Tick35 = Wait.Seconds(3.5f);
    private static readonly WaitSeconds Tick4 = Wait.Seconds(4f);

    /// <summary>Selects the behaviour sequence: one of <see cref="BossNames"/>; any other name starts none.</summary>
    public string bossName = "";

    /// <summary>The troll's skill object: its mesh is the warning marker, its child "Stalagmites" bursts out.</summary>
    public SceneObject? trollSkill;

    /// <summary>The dwarf's ground-slam template, carrying a <see cref="DwarfSkill"/>.</summary>
    public SceneObject? dwarfSkill;

    /// <summary>The ranged golem's shot; the floor's <see cref="EnemyShotPool"/> lends copies of it by its name.</summary>
    public SceneObject? projectileTemplate;

    /// <summary>Muzzles of the ranged golem (entries 0 and 1).</summary>
    public Transform[] projectileSpawnPoint = [];

    public NavAgent? m_Agent;

    public Animator? m_Animation;

    /// <summary>The agent's speed at start, restored after stops.</summary>
    public float speed;

    /// <summary>A half-second wait reused by the behaviour sequences.</summary>
    public WaitSeconds? sleep;

    private WaitUntil? pathPending;
    private WaitUntil? holding;
    private double holdUntil;

    private WaitUntil PathPending => pathPending ??= Wait.While(() => m_Agent is { PathPending: true });

    private float RemainingDistance => m_Agent?.RemainingDistance ?? 0f;

    /// <summary>True when <paramref name="name"/> selects one of the seven behaviours.</summary>
    public static bool HasBehaviour(string name) => BossNames.Contains(name);

    /// <summary>Turns the boss to face the hero.</summary>
    public void LookAtPlayer() => FaceHero();

    /// <summary>Troll attack event: the stalagmites burst out and the warning marker goes.</summary>
    public void TrollSkillAnimationEvent()
    {
        if (trollSkill is null)
        {
            return;
        }

        trollSkill.Find("Stalagmites")?.GetComponent<Animator>()?.SetTrigger("Trigger");
        if (trollSkill.GetComponent<MeshRenderer>() is { } marker)
        {
            marker.Visible = false;
        }
    }

    /// <summary>Dwarf attack event: a ground slam stretched from the dwarf to the hero.</summary>
    public void DwarfSkillAnimationEvent()
    {
        LookAtPlayer();
        if (dwarfSkill is null || HeroObject(World) is not { } hero)
        {
            return;
        }

        var slam = World.Instantiate(dwarfSkill, Transform.Position, Transform.Rotation);
        slam.Transform.LocalScale = new Vector3(1f, 1f, Vector3.Distance(Transform.Position, hero.Transform.Position) * 0.125f);
        if (slam.GetComponent<DwarfSkill>() is { } skill)
        {
            skill.obj = SceneObject;
            skill.damage = attackDamage;
        }
    }

    /// <summary>Ranged golem attack event: one shot from each of the first two muzzles, aimed a little upward at the hero.</summary>
    public void GolemRangedAnimationEvent()
    {
        for (int i = 0; i < 2 && i < projectileSpawnPoint.Length; i++)
        {
            if (projectileTemplate is null || EnemyShotPool.Of(World)?.Pop(projectileTemplate.Name) is not { } shot)
            {
                continue;
            }

            var t = shot.Transform;
            t.Position = projectileSpawnPoint[i].Position;
            t.Rotation = LookAtPlayer(t.Position - MuzzleAimDrop);
            shot.damage = attackDamage * 60f / 100f;
            shot.obj = SceneObject;
            shot.SceneObject.SetActive(true);
        }
    }

    /// <summary>Spike golem attack event: three ground spikes under the hero, one after another.</summary>
    public void GiantSpikeGolemAnimationEvent() => StartSequence(GolemSpikeSkill());

    protected override void OnCreate() => sleep = Wait.Seconds(0.5f);

    protected override void Start()
    {
        m_Agent = GetComponent<NavAgent>();
        m_Animation = GetComponent<Animator>();
        speed = m_Agent?.Speed ?? 0f;

        // The behaviour starts before the stats, so its first step runs with the asset's values.
        StartBehaviour();
        CalculateStats();
        StartSequence(SetHealthBar(true));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "Player")
        {
            Hero(World)?.IGetDamage(attackDamage, "melee", SceneObject);
        }
    }

    private Quaternion LookAtPlayer(Vector3 pos) =>
        HeroObject(World) is { } hero ? Rotation.LookRotation(Enemy.ToHero(hero.Transform.Position, pos)) : Transform.Rotation;

    private void StartBehaviour()
    {
        IEnumerator? behaviour = bossName switch
        {
            "DemonSpirit" => DemonSpirit(),
            "Troll" => Troll(),
            "GolemRanged" => GolemRanged(),
            "Dwarf" => Dwarf(),
            "Pig" => Pig(),
            "GiantSpikeGolem" => GiantSpikeGolem(),
            "Queen" => Queen(),
            _ => null,
        };

        if (behaviour is null)
        {
            // A boss that silently idles is a content fault worth seeing: it keeps its stats, bar and contact damage.
            World.Log.Error($"Boss '{Name}': no behaviour is called '{bossName}'; it will stand still.");
            return;
        }

        StartSequence(behaviour);
    }

    private float DistanceSquaredToHero() =>
        HeroObject(World) is { } hero ? Vector3.DistanceSquared(Transform.Position, hero.Transform.Position) : float.PositiveInfinity;

    private void ChaseHero()
    {
        if (HeroObject(World) is { } hero)
        {
            m_Agent?.SetDestination(hero.Transform.Position);
        }
    }

    private void SetAgentSpeed(float value)
    {
        if (m_Agent is not null)
        {
            m_Agent.Speed = value;
        }
    }

    // A wait of a drawn length that allocates nothing: one condition object reused with a new deadline.
    private WaitUntil Hold(float seconds)
    {
        holdUntil = World.Time.Time + seconds;
        return holding ??= Wait.Until(() => World.Time.Time >= holdUntil - 1e-6);
    }

    // Walks to a point with the "isMoving" pose; a reusable routine, since the bosses walk again and again.
    private Routine WalkTo(Vector3 destination) => World.Sequences.Rent<Walk>().For(this, destination);

    // Chases the hero until within range, as a reusable routine for the same reason.
    private Routine Approach(float range) => World.Sequences.Rent<Chase>().For(this, range * range);

    private Vector3 HeroPosition => HeroObject(World)?.Transform.Position ?? Transform.Position;

    private IEnumerator DemonSpirit()
    {
        while (true)
        {
            yield return Approach(5f);
            SetAgentSpeed(0f);
            m_Animation?.SetBool("isWalking", false);
            yield return Hold(World.Random.Range(0.5f, 1.5f));
            SetAgentSpeed(speed);
            m_Animation?.SetBool("isWalking", true);
        }
    }

    private IEnumerator Troll()
    {
        while (true)
        {
            yield return Approach(9f);
            SetAgentSpeed(0f);
            m_Animation?.SetTrigger("Attack");
            if (trollSkill?.GetComponent<MeshRenderer>() is { } marker)
            {
                marker.Visible = true;
            }

            LookAtPlayer();
            yield return Tick4;
            SetAgentSpeed(speed);
        }
    }

    private IEnumerator GolemRanged()
    {
        while (true)
        {
            yield return WalkTo(HeroPosition);
            yield return Hold(World.Random.Range(0.5f, 2f));
            LookAtPlayer();
            m_Animation?.SetTrigger("Attack");
            yield return sleep;
        }
    }

    private IEnumerator Dwarf()
    {
        while (true)
        {
            yield return WalkTo(DwarfHome + (World.Random.InsideUnitSphere() * 6f));
            yield return sleep;
            m_Animation?.SetBool("isAttacking", true);
            LookAtPlayer();
            yield return Tick31;
            m_Animation?.SetBool("isAttacking", false);
        }
    }

    private IEnumerator Pig()
    {
        yield return sleep;
        while (true)
        {
            ChaseHero();
            yield return PathPending;
            if (RemainingDistance < 4f)
            {
                m_Animation?.SetTrigger("Attack");
                yield return Tick15;
                yield return Tick1;
            }
            else
            {
                yield return Tick1;
            }
        }
    }

    private IEnumerator GiantSpikeGolem()
    {
        m_Animation?.SetBool("isAttacking", true);
        yield return Tick35;
        while (true)
        {
            m_Animation?.SetBool("isAttacking", false);
            yield return WalkTo(HeroPosition);
            m_Animation?.SetBool("isAttacking", true);
            yield return Tick35;
        }
    }

    private IEnumerator GolemSpikeSkill()
    {
        for (int i = 0; i < 3; i++)
        {
            yield return MobAttackState.GolemSkill(this, this);
        }
    }

    private IEnumerator Queen()
    {
        while (true)
        {
            int chapter = LevelManager.Of(World)?.sessionData.chapter ?? 1;
            int mobCount = chapter is 7 or 8 ? 4 : chapter is 9 or 10 ? 5 : 3;
            m_Animation?.SetTrigger("Attack");
            if (LevelManager.Of(World) is { } level)
            {
                // On the boss, so that the queen's death also ends a summoning in progress.
                StartSequence(level.SpawnMobsForQueen(Transform.Position, mobCount));
            }

            yield return Hold(World.Random.Range(10, 21));
        }
    }

    // While farther than the range: a path to the hero, half a second, a frame, and the distance looked at again.
    private sealed class Chase : Routine
    {
        private BossController boss = null!;
        private float rangeSquared;

        public Chase For(BossController chaser, float withinSquared)
        {
            boss = chaser;
            rangeSquared = withinSquared;
            return this;
        }

        protected override bool Resume()
        {
            switch (Step)
            {
                case 0:
                    if (boss.DistanceSquaredToHero() <= rangeSquared)
                    {
                        return false;
                    }

                    boss.ChaseHero();
                    return Yield(boss.PathPending, 1);
                case 1:
                    return Yield(boss.sleep, 2);
                default:
                    return Yield(null, 0);
            }
        }

        protected override void Clear() => boss = null!;
    }

    // The path computed, then every frame until within 0.1 of its end.
    private sealed class Walk : Routine
    {
        private BossController boss = null!;
        private Vector3 destination;

        public Walk For(BossController walker, Vector3 to)
        {
            boss = walker;
            destination = to;
            return this;
        }

        protected override bool Resume()
        {
            switch (Step)
            {
                case 0:
                    boss.m_Agent?.SetDestination(destination);
                    return Yield(boss.PathPending, 1);
                case 1:
                    boss.m_Animation?.SetBool("isMoving", true);
                    goto default;
                default:
                    if (boss.RemainingDistance > 0.1f)
                    {
                        return Yield(null, 2);
                    }

                    boss.m_Animation?.SetBool("isMoving", false);
                    return false;
            }
        }

        protected override void Clear() => boss = null!;
    }
}
