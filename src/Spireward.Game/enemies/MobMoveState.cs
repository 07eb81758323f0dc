using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;

namespace Spireward.Game.Enemies;

/// <summary>
/// The move state of a mob's state machine: on every entry it starts the movement sequence of the
/// mob's <see cref="Enemy.mobType"/> on the mob's <see cref="Enemy"/>, so that its death stops it.
/// The sequences that lead to an attack end by firing "Attack"; the state machine comes back here
/// when the attack is over and a fresh sequence starts.
/// </summary>
public sealed class MobMoveState : StateBehaviour
{
    /// <summary>Squared distance under which a "LowVision" mob spots the hero.</summary>
    public const float LowVisionSightSquared = 235f;

    /// <summary>How far the wall rays of bouncing mobs reach.</summary>
    public const float ReflectRayLength = 60f;

    /// <summary>Layer mask of the walls bouncing mobs reflect their path off (layer 8).</summary>
    public const int ReflectMask = 256;

    // Rays leave from the mob's middle, not its feet, so they meet a wall's face instead of grazing
    // the bottom of the block.
    internal static readonly Vector3 RayLift = new(0f, 0.5f, 0f);

    private static readonly WaitSeconds Tick005 = Wait.Seconds(0.05f);
    private static readonly WaitSeconds Tick01 = Wait.Seconds(0.1f);
    private static readonly WaitSeconds Tick02 = Wait.Seconds(0.2f);
    private static readonly WaitSeconds Tick03 = Wait.Seconds(0.3f);
    private static readonly WaitSeconds Tick4 = Wait.Seconds(4f);

    /// <summary>The mob's agent, fetched at every state entry.</summary>
    public NavAgent? m_Agent;

    /// <summary>Set once a "LowVision" mob has spotted the hero.</summary>
    public bool lowVisionTriggered;

    /// <summary>The sequence started at the last entry, for the kinds that end in an attack.</summary>
    public Sequence? activeSequence;

    private WaitUntil? pathPending;

    /// <summary>Resumes once the agent's path has been computed (at once when it has none pending).</summary>
    private WaitUntil PathPending => pathPending ??= Wait.While(() => m_Agent is { PathPending: true });

    public override void OnStateEnter(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        m_Agent = animator.GetComponent<NavAgent>();
        if (animator.GetComponent<Enemy>() is not { } enemy)
        {
            return;
        }

        var sequences = enemy.World.Sequences;
        switch (enemy.Kind)
        {
            case MobKind.Archer:
                activeSequence = enemy.StartSequence(sequences.Rent<ArcherMove>().For(this, animator, enemy));
                break;
            case MobKind.Chaser or MobKind.ChaserSplit:
                activeSequence = enemy.StartSequence(sequences.Rent<ChaserMove>().For(this, animator, enemy));
                break;
            case MobKind.LowVision:
                var bubbleText = animator.SceneObject.Find("Canvas/BG/Text")?.GetComponent<Label>();
                var bubble = animator.SceneObject.Find("Canvas")?.GetComponent<BubbleSpeechFollow>();
                enemy.StartSequence(LowVisionMove(enemy));
                enemy.StartSequence(LowVisionCheck(animator, enemy, bubble, bubbleText));
                break;
            case MobKind.DiagonalMove:
                enemy.StartSequence(DiagonalMove(enemy));
                break;
            case MobKind.Random:
                enemy.StartSequence(RandomMove(enemy));
                break;
            case MobKind.ChaserN or MobKind.ChaserNSplit:
                enemy.StartSequence(ChaserNoAttackMove(enemy.World));
                break;
            case MobKind.Bat:
                enemy.StartSequence(Bat(animator, enemy));
                break;
            case MobKind.BugSpawner:
                activeSequence = enemy.StartSequence(sequences.Rent<BugSpawnerMove>().For(this, animator, enemy));
                break;
            case MobKind.BugChild:
                activeSequence = enemy.StartSequence(sequences.Rent<BugChildMove>().For(this, animator, enemy));
                break;
            case MobKind.Dash:
                enemy.StartSequence(Dash(enemy));
                break;

            // Turrets only attack; bosses, dummies and keyless enemies have no mob movement.
            case MobKind.Mystic or MobKind.GolemProjectile or MobKind.GolemSkill or MobKind.Spider:
            case MobKind.Boss or MobKind.Dummy or MobKind.None:
                break;
            default:
                throw new InvalidOperationException($"No movement is defined for the mob kind {enemy.Kind}.");
        }
    }

    /// <summary>The nearest navigable point to a random point within <paramref name="maxDistance"/> of <paramref name="center"/>, used as it is even when sampling found none.</summary>
    public static Vector3 GetRandomPoint(World world, Vector3 center, float maxDistance)
    {
        ArgumentNullException.ThrowIfNull(world);
        var p = world.Random.InsideUnitSphere();
        world.Navigation.SamplePosition(center + (p * maxDistance), maxDistance, out var hit);
        return hit.Position;
    }

    /// <summary>
    /// Where a mob bounces to: the wall ahead of <paramref name="transform"/> (on layer 8), the
    /// forward direction reflected about that wall, and the wall this reflected ray meets. A ray that
    /// meets nothing yields the zero vector as its point and normal.
    /// </summary>
    public static Vector3 GetReflectPoint(Transform transform) => Reflect(transform).Point;

    // The second ray's hit point, and the direction it left the first wall in.
    private static (Vector3 Point, Vector3 Direction) Reflect(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var physics = transform.SceneObject.World!.Physics;
        var forward = transform.Forward;
        var (point, normal) = Cast(physics, transform.Position + RayLift, forward);
        var reflected = forward - (2f * Vector3.Dot(forward, normal) * normal);

        // The second ray leaves from just in front of the wall it bounced off, so it cannot meet that wall again.
        var (bounce, _) = Cast(physics, point + (normal * 0.01f), reflected);
        return (bounce with { Y = bounce == Vector3.Zero ? 0f : transform.Position.Y }, reflected);
    }

    /// <summary>Turns a "LowVision" mob into a "Chaser" that has spotted the hero: faster, a "!" over its head, and chasing.</summary>
    public void SwitchFromLowVisionToChaser(Animator animator, Enemy enemy, Label? bubbleText)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(enemy);
        lowVisionTriggered = true;
        enemy.Kind = MobKind.Chaser;
        if (m_Agent is { } agent)
        {
            agent.Speed = 4.5f;
            agent.AngularSpeed = 120f;
            agent.Acceleration = 8f;
        }

        if (bubbleText is not null)
        {
            bubbleText.Text = "!";
        }

        // Not kept in activeSequence: the state was entered as "LowVision", which keeps no handle.
        enemy.StartSequence(enemy.World.Sequences.Rent<ChaserMove>().For(this, animator, null));
    }

    private static (Vector3 Point, Vector3 Normal) Cast(PhysicsWorld physics, Vector3 origin, Vector3 direction) =>
        physics.Raycast(origin, direction, ReflectRayLength, ReflectMask, out var hit) ? (hit.Point, hit.Normal) : (Vector3.Zero, Vector3.Zero);

    private static bool TryHero(World world, out Vector3 position)
    {
        if (Enemy.HeroObject(world) is { } hero)
        {
            position = hero.Transform.Position;
            return true;
        }

        position = default;
        return false;
    }

    private bool SetDestination(Vector3 target) => m_Agent?.SetDestination(target) ?? false;

    private float RemainingDistance => m_Agent?.RemainingDistance ?? 0f;

    private void EndAttackingSequence(Component? owner)
    {
        if (owner is not null && activeSequence is not null)
        {
            owner.StopSequence(activeSequence);
        }
    }

    private IEnumerator ChaserNoAttackMove(World world)
    {
        while (true)
        {
            if (TryHero(world, out var hero))
            {
                SetDestination(hero);
            }

            yield return PathPending;
            yield return Tick03;
        }
    }

    private IEnumerator RandomMove(Enemy enemy)
    {
        while (true)
        {
            SetDestination(GetRandomPoint(enemy.World, enemy.Transform.Position, 10f));
            yield return PathPending;
            yield return Tick4;
        }
    }

    private IEnumerator LowVisionMove(Enemy enemy)
    {
        var world = enemy.World;
        while (true)
        {
            float t = 0f;
            if (lowVisionTriggered)
            {
                yield break;
            }

            SetDestination(GetRandomPoint(world, enemy.Transform.Position, 15f));
            yield return PathPending;
            while (t < 5f && !lowVisionTriggered)
            {
                t += world.Time.DeltaTime;
                if (RemainingDistance < 0.1f)
                {
                    SetDestination(GetRandomPoint(world, enemy.Transform.Position, 15f));
                    yield return PathPending;
                }

                yield return null;
            }
        }
    }

    private IEnumerator LowVisionCheck(Animator animator, Enemy enemy, BubbleSpeechFollow? bubble, Label? bubbleText)
    {
        // Left behind in the world, the bubble no longer turns with the mob but still follows it.
        bubble?.Detach();
        while (true)
        {
            if (lowVisionTriggered)
            {
                yield break;
            }

            if (TryHero(enemy.World, out var hero) && MathF.Abs(Vector3.DistanceSquared(enemy.Transform.Position, hero)) < LowVisionSightSquared)
            {
                SwitchFromLowVisionToChaser(animator, enemy, bubbleText);
            }

            yield return Tick01;
        }
    }

    private IEnumerator DiagonalMove(Enemy enemy)
    {
        var transform = enemy.Transform;
        transform.Rotation = Rotation.Euler(0f, enemy.World.Random.Range(0, 360), 0f);
        while (true)
        {
            var (target, bounce) = Reflect(transform);
            SetDestination(target);
            yield return PathPending;

            // Wedged between a wall and a rock beside it, the bounce lands where the mob stands, and standing still it
            // would cast the same rays for good: it turns the way the bounce goes and casts from there.
            if (RemainingDistance <= 0.1f && (bounce with { Y = 0f }).LengthSquared() > 1e-6f)
            {
                transform.Rotation = Rotation.LookRotation(bounce with { Y = 0f });
            }

            while (RemainingDistance > 0.1f)
            {
                yield return null;
            }

            yield return Tick01;
        }
    }

    private IEnumerator Bat(Animator animator, Enemy enemy)
    {
        var world = enemy.World;
        var tell = enemy.GetComponent<AttackTell>();
        while (true)
        {
            float t = 0f;
            int chase = world.Random.Range(4, 7);
            while (t < chase)
            {
                if (TryHero(world, out var hero))
                {
                    SetDestination(hero);
                }

                t += world.Time.DeltaTime;
                yield return null;
            }

            // Wind-up: the wings all but stop and the bat glows before it charges.
            animator.Speed = 0.1f;
            float speed = m_Agent?.Speed ?? 0f;
            if (m_Agent is { } agent)
            {
                agent.Speed = 0f;
            }

            tell?.Play(0.2f);
            yield return Tick02;
            animator.Speed = 1f;
            if (m_Agent is { } again)
            {
                again.Speed = speed;
            }

            var target = TryHero(enemy.World, out var at) ? at with { Y = enemy.Transform.Position.Y } : enemy.Transform.Position;
            float t2 = 0f;
            while (t2 < 2f)
            {
                var transform = enemy.Transform;
                transform.Position = Maths.MoveTowards(transform.Position, target, 10f * world.Time.DeltaTime);
                t2 += world.Time.DeltaTime;
                yield return null;
            }
        }
    }

    private IEnumerator Dash(Enemy enemy)
    {
        var world = enemy.World;
        if (m_Agent is { } agent)
        {
            agent.Enabled = false;
        }

        int mask = Layers.GetMask("WorldColliders");
        var tell = enemy.GetComponent<AttackTell>();
        while (true)
        {
            float t = 0f;
            var transform = enemy.Transform;
            var p = GetRandomPoint(world, TryHero(world, out var hero) ? hero : transform.Position, 6f);
            var origin = transform.Position + RayLift;
            var target = world.Physics.Raycast(origin, p - transform.Position, 45f, mask, out var hit)
                ? hit.Point with { Y = transform.Position.Y }
                : Vector3.Zero;
            tell?.Play(0.25f);

            // Each frame decides anew whether the charge goes on, so its length varies from 2 to 6 s.
            while (t < world.Random.Range(2f, 6f))
            {
                t += world.Time.DeltaTime;
                transform.Position = Maths.MoveTowards(transform.Position, target, 8f * world.Time.DeltaTime);
                yield return null;
            }
        }
    }

    /// <summary>
    /// What the movement routines of the attacking kinds share: the state and the mob they run for.
    /// They start at every entry into the move state, so they are reusable routines rather than
    /// iterator methods (which would allocate at every entry).
    /// </summary>
    private abstract class MoveRoutine : Routine
    {
        protected MobMoveState State { get; private set; } = null!;

        protected Animator Animator { get; private set; } = null!;

        /// <summary>The component to stop the attacking sequence on when the attack fires; none for a spotted "LowVision" mob.</summary>
        protected Enemy? Owner { get; private set; }

        protected World World { get; private set; } = null!;

        public MoveRoutine For(MobMoveState state, Animator animator, Enemy? enemy)
        {
            State = state;
            Animator = animator;
            Owner = enemy;
            World = animator.World;
            Begin();
            return this;
        }

        /// <summary>Fires "Attack" and ends the sequence kept for this entry.</summary>
        protected void Attack()
        {
            Animator.SetTrigger("Attack");
            State.EndAttackingSequence(Owner);
        }

        protected virtual void Begin()
        {
        }

        protected override void Clear()
        {
            State = null!;
            Animator = null!;
            Owner = null;
            World = null!;
        }
    }

    // Wanders to random points near itself for 3 s, halts for 0.05 s and attacks.
    private sealed class ArcherMove : MoveRoutine
    {
        private float t;
        private float speed;

        private Vector3 Position => Animator.Transform.Position;

        protected override bool Resume()
        {
            switch (Step)
            {
                case 0:
                    t = 0f;
                    State.SetDestination(GetRandomPoint(World, Position, 5f));
                    return Yield(State.PathPending, 1);
                case 1:
                    // The wander loop: each pass takes a frame, and a new point when the last is reached.
                    if (t < 3f)
                    {
                        t += World.Time.DeltaTime;
                        if (State.RemainingDistance < 0.05f)
                        {
                            State.SetDestination(GetRandomPoint(World, Position, 5f));
                            return Yield(State.PathPending, 2);
                        }

                        return Yield(null, 1);
                    }

                    speed = State.m_Agent?.Speed ?? 0f;
                    if (State.m_Agent is { } agent)
                    {
                        agent.Speed = 0f;
                    }

                    return Yield(Tick005, 3);
                case 2:
                    return Yield(null, 1);
                default:
                    if (State.m_Agent is { } again)
                    {
                        again.Speed = speed;
                    }

                    Attack();
                    return false;
            }
        }
    }

    // Heads for the hero every 0.1 s and attacks once its path is shorter than 2.5.
    private sealed class ChaserMove : MoveRoutine
    {
        private bool finished;

        protected override void Begin() => finished = false;

        protected override bool Resume()
        {
            switch (Step)
            {
                case 0:
                    if (TryHero(World, out var hero))
                    {
                        State.SetDestination(hero);
                    }

                    return Yield(State.PathPending, 1);
                case 1:
                    if (State.RemainingDistance < 2.5f)
                    {
                        finished = true;
                        Attack();
                    }

                    return Yield(Tick01, 2);
                default:
                    if (finished)
                    {
                        return false;
                    }

                    goto case 0;
            }
        }
    }

    // Bounces off the walls in legs of 3 to 6 s; after each leg, one chance in two to hatch a bug.
    private sealed class BugSpawnerMove : MoveRoutine
    {
        private float t;
        private float legSeconds;

        protected override bool Resume()
        {
            switch (Step)
            {
                case 0:
                    State.SetDestination(GetReflectPoint(Animator.Transform));
                    return Yield(State.PathPending, 1);
                case 1:
                    t = 0f;
                    legSeconds = World.Random.Range(3f, 6f);
                    goto case 2;
                case 2:
                    if (t < legSeconds)
                    {
                        t += World.Time.DeltaTime;
                        return Yield(null, 2);
                    }

                    return Yield(Tick01, 3);
                default:
                    if (World.Random.Range(0, 2) == 0)
                    {
                        Attack();
                        return false;
                    }

                    goto case 0;
            }
        }
    }

    // Runs to a random point near the hero and attacks when it gets there.
    private sealed class BugChildMove : MoveRoutine
    {
        protected override bool Resume()
        {
            if (Step == 0)
            {
                if (TryHero(World, out var hero))
                {
                    State.SetDestination(GetRandomPoint(World, hero, 5f));
                }

                return Yield(State.PathPending, 1);
            }

            if (State.RemainingDistance > 0.1f)
            {
                return Yield(null, 1);
            }

            Attack();
            return false;
        }
    }
}
