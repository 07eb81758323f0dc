/*
 * Measures how long one fixed step of simulated time takes in a crowded scene that loads several
 * engine systems at once. Run has EngineTickScene.Build fill a seeded world, ticks it through a
 * warm-up and the timed samples, then prints the times along with the world's own counts. The
 * private components supply the work: they move, rotate, query physics, request paths, drive
 * animators and keep sequences waiting. They draw on the world's shared random source, so adding
 * or reordering draws changes the scene being measured.
 */
using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;

namespace Spireward.Bench;

/// <summary>
/// One engine tick of a busy scene: 500 objects with three components each, 200 running
/// sequences, 50 physics bodies and 20 navigation agents.
/// </summary>
internal static class EngineTickBenchmark
{
    /// <summary>
    /// The optional first argument is the number of timed ticks, 2000 if absent or not a number.
    /// The 600 warm-up ticks stand for 10 seconds of simulated time at 1/60 each.
    /// </summary>
    public static int Run(string[] args)
    {
        int samples = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 2000;
        var world = new World(new WorldOptions { InMemoryPrefs = true, Seed = 7 });
        EngineTickScene.Build(world);

        var result = Measure.Run(() => world.Tick(1f / 60f), warmup: 600, samples);
        Measure.Print("engine_tick_median", result.MedianMs, "ms");
        Measure.Print("engine_tick_p99", result.P99Ms, "ms");
        Measure.Print("engine_tick_budget_fraction", result.MedianMs / Measure.FrameBudgetMs, "of 16.7 ms");
        Measure.Print("engine_tick_allocated", result.BytesPerRun, "bytes/tick");
        // These counts are read from the world after the last tick, so they show the load the
        // timings were taken under.
        Measure.Print("engine_updating_components", world.UpdatingComponentCount, "components");
        Measure.Print("engine_running_sequences", world.Sequences.Count, "sequences");
        Measure.Print("engine_animators", world.Animation.RunningCount, "animators");
        Measure.Print("engine_colliders", world.Physics.ColliderCount, "colliders");
        Measure.Print("engine_nav_agents", world.Navigation.AgentCount, "agents");
        return 0;
    }
}

/// <summary>The scene the engine-tick benchmark runs.</summary>
internal static class EngineTickScene
{
    /// <summary>
    /// Built once and assigned to all 50 bodies, so a change to it affects each of their animators.
    /// </summary>
    private static readonly AnimatorDefinition MobMachine = BuildMobMachine();

    public static void Build(World world)
    {
        for (int i = 0; i < 500; i++)
        {
            var obj = world.Create("Object" + i);
            // Lays out 20 rows of 25: x runs from -12 to 12, and the integer division gives z from
            // -10 to 9. Object 499 lands at (12, 0, 9).
            obj.Transform.Position = new Vector3((i % 25) - 12, 0, (i / 25) - 10);
            obj.AddComponent<Spinner>();
            obj.AddComponent<Bobber>();
            var follower = obj.AddComponent<Follower>();
            // Only the first 200 objects pulse. The 20 chasers start a sequence each as well, so
            // the printed count can exceed 200.
            if (i < 200)
            {
                follower.StartSequence(follower.Pulse());
            }
        }

        AddArena(world);
        for (int i = 0; i < 50; i++)
        {
            var runner = world.Create("Body" + i);
            // The division by 10 is done on integers before the scaling, which makes five rows two
            // units apart: body 37 starts at x = 2.5, z = 2.
            runner.Transform.Position = new Vector3((i % 10) - 4.5f, 0.5f, (i / 10 * 2f) - 4f);
            runner.AddComponent<CapsuleCollider>().Radius = 0.4f;
            var body = runner.AddComponent<Body>();
            body.FreezeRotation = true;
            runner.AddComponent<Bouncer>().Body = body;
            runner.AddComponent<Animator>().Definition = MobMachine;
        }

        var floor = world.Create("Floor");
        var surface = floor.AddComponent<NavSurface>();
        // Matches the space between the arena's walls, whose inner faces stand at 9.5 on each
        // side.
        surface.Size = new Vector3(19, 0, 19);
        var target = world.Create("Target");
        target.AddComponent<Wanderer>();
        for (int i = 0; i < 20; i++)
        {
            var chaser = world.Create("Agent" + i);
            chaser.Transform.Position = new Vector3((i % 5 * 3f) - 6f, 0, (i / 5 * 3f) - 5f);
            chaser.AddComponent<NavAgent>().Speed = 3f;
            chaser.AddComponent<Chaser>().Target = target.Transform;
        }
    }

    // A mob's machine: move until told to attack, fire at the attack's midpoint, go back at its end.
    private static AnimatorDefinition BuildMobMachine()
    {
        var machine = new AnimatorDefinition("BenchMob").AddTrigger("Attack").AddFloat("attackSpeed", 1f);
        machine.AddState("Move", 1f, loop: true);
        // The state and event names are plain strings that must agree with Bouncer, which asks for
        // "Move", sets "Attack" and has the Fire method. At speed 1 the event falls 0.3 into the
        // 0.6 length.
        machine.AddState("Attack", 0.6f).WithSpeedParameter("attackSpeed").WithEvent(0.5f, "Fire");
        machine.AddTransition("Move", "Attack").WhenTriggered("Attack");
        machine.AddTransition("Attack", "Move").AtExitTime(1f);
        return machine;
    }

    /// <summary>
    /// The walls are centred 10 from the middle and 1 thick. Their length of 22 passes the outer
    /// faces at 10.5, so they overlap at the corners and leave no gap.
    /// </summary>
    private static void AddArena(World world)
    {
        (Vector3 Position, Vector3 Size)[] walls =
        [
            (new Vector3(0, 1, 10), new Vector3(22, 2, 1)),
            (new Vector3(0, 1, -10), new Vector3(22, 2, 1)),
            (new Vector3(10, 1, 0), new Vector3(1, 2, 22)),
            (new Vector3(-10, 1, 0), new Vector3(1, 2, 22)),
        ];
        foreach (var (position, size) in walls)
        {
            var wall = world.Create("Wall");
            wall.Layer = Layers.Walls;
            wall.Transform.Position = position;
            wall.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>Moves a target about the arena for the agents to chase.</summary>
    private sealed class Wanderer : Component
    {
        private float time;

        protected override void Update()
        {
            time += World.Time.DeltaTime;
            // The two rates differ, so the path is not a plain circle: x repeats after about 12.6
            // seconds and z after about 20.9. Both stay within 7, inside the walls.
            Transform.Position = new Vector3(MathF.Sin(time * 0.5f) * 7f, 0, MathF.Cos(time * 0.3f) * 7f);
        }
    }

    /// <summary>Asks for a fresh path to the target twice a second, as a chasing mob does.</summary>
    private sealed class Chaser : Component
    {
        private static readonly WaitSeconds Repath = Wait.Seconds(0.5f);

        /// <summary>
        /// Must be set before the sequence first runs, because Chase reads it without a null check.
        /// </summary>
        public Transform? Target { get; set; }

        protected override void Start() => StartSequence(Chase());

        private IEnumerator Chase()
        {
            var agent = GetComponent<NavAgent>()!;
            while (true)
            {
                agent.SetDestination(Target!.Position);
                // The half-second wait begins only once the path is ready, so slow path searches
                // stretch the interval between requests.
                while (agent.PathPending)
                {
                    yield return null;
                }

                yield return Repath;
            }
        }
    }

    /// <summary>Runs about the arena, turning when a wall stops it, and probes around itself like a shot does.</summary>
    private sealed class Bouncer : Component
    {
        private readonly Collider[] hits = new Collider[2];
        private Animator? animator;
        private int fired;
        private Vector3 direction = Vector3.Normalize(new Vector3(1, 0, 0.7f));

        /// <summary>
        /// Build assigns this right after adding the component; FixedUpdate relies on it being set.
        /// </summary>
        public Body? Body { get; set; }

        protected override void OnCreate() => direction = Vector3.Transform(direction, Rotation.Euler(0, World.Random.Range(0f, 360f), 0));

        /// <summary>
        /// Build adds the Animator after this component, so the lookup is left to Start.
        /// </summary>
        protected override void Start() => animator = GetComponent<Animator>();

        protected override void Update()
        {
            // The state test comes first, so a random number is drawn only while moving. The
            // chance is about one in sixty per update, or roughly one attack per second of
            // movement.
            if (animator!.IsInState("Move") && World.Random.Range(0, 60) == 0)
            {
                animator.SetTrigger("Attack");
            }
        }

        // Called by the attack state's animation event.
        public void Fire() => fired++;

        protected override void FixedUpdate()
        {
            // Reads what the last physics step left of the speed of 5 before it is overwritten
            // below. Less than 1 means the body was held up, so it turns by 100 degrees; headings
            // repeat only after 18 turns, which helps it out of corners.
            var velocity = Body!.Velocity;
            if (velocity.LengthSquared() < 1f)
            {
                direction = Vector3.Transform(direction, Rotation.Euler(0, 100f, 0));
            }

            Body.Velocity = direction * 5f;
            World.Physics.OverlapSphere(Transform.Position, 0.3f, Layers.MaskOf(Layers.Walls), hits);
        }
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 90f * World.Time.DeltaTime);
    }

    /// <summary>
    /// Replaces the height outright with a swing of 0.1 either way and keeps x and z, so a height
    /// set elsewhere is lost at the next fixed step.
    /// </summary>
    private sealed class Bobber : Component
    {
        private float phase;

        protected override void FixedUpdate()
        {
            phase += World.Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, MathF.Sin(phase) * 0.1f, p.Z);
        }
    }

    private sealed class Follower : Component
    {
        private static readonly WaitSeconds Short = Wait.Seconds(0.05f);
        private Vector3 smoothed;

        /// <summary>
        /// Never ends, and alternates two kinds of wait, a bare yield and a timed one of 0.05
        /// seconds, so the scheduler handles both.
        /// </summary>
        public IEnumerator Pulse()
        {
            while (true)
            {
                yield return null;
                yield return Short;
            }
        }

        /// <summary>
        /// Closes a tenth of the remaining distance each time: from 0 towards 10 it goes to 1, then
        /// 1.9.
        /// </summary>
        protected override void LateUpdate() => smoothed = Vector3.Lerp(smoothed, Transform.Position, 0.1f);
    }
}
