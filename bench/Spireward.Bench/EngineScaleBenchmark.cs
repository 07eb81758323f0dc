using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;

namespace Spireward.Bench;

/// <summary>
/// How the engine's physics and navigation grow with the crowd: at 10, 100 and 1000 of each, a
/// physics frame of moving bodies that query round themselves as shots do, sphere and ray queries
/// among static colliders, switching a collider off and on, and a navigation frame of chasing
/// agents. Every scene keeps the same density, so a cost that grows with the count is the
/// engine's, not the crowding's. Sizes are measured in turn, round after round, after a warm-up.
/// A* is measured on a floor the size of the game's: a reachable goal against one in a closed
/// pen, and the time per cell the search expands.
/// </summary>
internal static class EngineScaleBenchmark
{
    private static readonly int[] Sizes = [10, 100, 1000];

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 20;
        Frames("physics_frame", PhysicsScene, rounds);
        Queries(rounds);
        Removal(rounds);
        Frames("nav_frame", AgentScene, rounds);
        Paths(rounds);
        return 0;
    }

    /// <summary>A frame of the world at each size, side by side: median, p99, bytes, and the growth from 100 to 1000.</summary>
    private static void Frames(string name, Func<int, World> scene, int rounds)
    {
        var worlds = Sizes.Select(scene).ToArray();
        var results = Measure.Interleaved([.. worlds.Select(w => (Action)(() => w.Tick(1f / 60f)))], warmup: 600, rounds, perRound: 15);
        for (int i = 0; i < Sizes.Length; i++)
        {
            Measure.Print($"{name}_{Sizes[i]}_median", results[i].MedianMs, "ms/frame");
            Measure.Print($"{name}_{Sizes[i]}_p99", results[i].P99Ms, "ms/frame");
            Measure.Print($"{name}_{Sizes[i]}_allocated", results[i].BytesPerRun, "bytes/frame");
        }

        Measure.Print($"{name}_growth_exponent_100_to_1000", Measure.GrowthExponent(results[1].MedianMs, 100, results[2].MedianMs, 1000), "(1 = linear)");
    }

    private static void Queries(int rounds)
    {
        const int Batch = 200;
        var steps = new List<Action>();
        foreach (int size in Sizes)
        {
            var (world, extent) = StaticScene(size);
            var random = new Random(3);
            var points = Enumerable.Range(0, Batch).Select(_ => new Vector3(Coordinate(random, extent), 0.5f, Coordinate(random, extent))).ToArray();
            var directions = Enumerable.Range(0, Batch).Select(_ => Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f))).ToArray();
            var buffer = new Collider[4];
            steps.Add(() =>
            {
                for (int i = 0; i < Batch; i++)
                {
                    world.Physics.OverlapSphere(points[i], 0.3f, Layers.All, buffer);
                    world.Physics.Raycast(points[i], directions[i], 12f, Layers.All, out _);
                }
            });
        }

        var results = Measure.Interleaved(steps, warmup: 20, rounds, perRound: 10);
        for (int i = 0; i < Sizes.Length; i++)
        {
            Measure.Print($"query_{Sizes[i]}_colliders", results[i].MedianMs * 1e6 / (2 * Batch), "ns/query");
        }

        Measure.Print("query_allocated", results.Max(r => r.BytesPerRun) / (2 * Batch), "bytes/query");
        Measure.Print("query_growth_exponent_100_to_1000", Measure.GrowthExponent(results[1].MedianMs, 100, results[2].MedianMs, 1000), "(0 = flat)");
    }

    private static void Removal(int rounds)
    {
        var steps = new List<Action>();
        foreach (int size in Sizes)
        {
            var (world, _) = StaticScene(size);
            var colliders = world.AllRoots().Select(r => r.GetComponent<Collider>()).OfType<Collider>().ToArray();
            int next = 0;
            steps.Add(() =>
            {
                for (int i = 0; i < 50; i++)
                {
                    var collider = colliders[next++ % colliders.Length];
                    collider.Enabled = false;
                    collider.Enabled = true;
                }
            });
        }

        var results = Measure.Interleaved(steps, warmup: 20, rounds, perRound: 10);
        for (int i = 0; i < Sizes.Length; i++)
        {
            Measure.Print($"collider_off_and_on_{Sizes[i]}", results[i].MedianMs * 1e6 / 50, "ns");
        }

        Measure.Print("collider_off_and_on_growth_exponent_100_to_1000", Measure.GrowthExponent(results[1].MedianMs, 100, results[2].MedianMs, 1000), "(0 = flat)");
    }

    private static void Paths(int rounds)
    {
        var (world, surface) = PathFloor();
        var corners = new List<Vector3>(32);
        var start = new Vector3(-5.5f, 0f, -10.5f);
        var inPen = new Vector3(3f, 0f, 8.6f);

        // The reachable goal is the very point the pen's inside leads to, so both paths are the same walk.
        world.Navigation.CalculatePath(start, inPen, corners);
        var outside = corners[^1];
        int reachableCells = 0;
        int unreachableCells = 0;
        var results = Measure.Interleaved(
            [
                () =>
                {
                    world.Navigation.CalculatePath(start, outside, corners);
                    reachableCells = surface.LastSearchExpanded;
                },
                () =>
                {
                    world.Navigation.CalculatePath(start, inPen, corners);
                    unreachableCells = surface.LastSearchExpanded;
                },
            ],
            warmup: 200,
            rounds,
            perRound: 50);
        Measure.Print("path_reachable", results[0].MedianMs * 1000, "us");
        Measure.Print("path_unreachable", results[1].MedianMs * 1000, "us");
        Measure.Print("path_unreachable_ratio", results[1].MedianMs / results[0].MedianMs, "x reachable");
        Measure.Print("path_reachable_cells_expanded", reachableCells, "cells");
        Measure.Print("path_unreachable_cells_expanded", unreachableCells, "cells");
        Measure.Print("path_cost_per_expanded_cell", results[0].MedianMs * 1000 / reachableCells, "us/cell");
        Measure.Print("path_allocated", Math.Max(results[0].BytesPerRun, results[1].BytesPerRun), "bytes/path");
    }

    private static float Coordinate(Random random, float extent) => (random.NextSingle() * 2f - 1f) * extent;

    /// <summary>Half the side of a square arena giving each of <paramref name="count"/> things the same room.</summary>
    private static float Extent(int count, float roomEach) => MathF.Max(4f, MathF.Sqrt(count * roomEach) / 2f);

    private static World NewWorld() => new(new WorldOptions { InMemoryPrefs = true, Seed = 5 });

    private static void Walls(World world, float extent)
    {
        (Vector3 Position, Vector3 Size)[] walls =
        [
            (new Vector3(0, 1, extent + 0.5f), new Vector3((2 * extent) + 2, 2, 1)),
            (new Vector3(0, 1, -extent - 0.5f), new Vector3((2 * extent) + 2, 2, 1)),
            (new Vector3(extent + 0.5f, 1, 0), new Vector3(1, 2, (2 * extent) + 2)),
            (new Vector3(-extent - 0.5f, 1, 0), new Vector3(1, 2, (2 * extent) + 2)),
        ];
        foreach (var (position, size) in walls)
        {
            var wall = world.Create("Wall");
            wall.Layer = Layers.Walls;
            wall.Transform.Position = position;
            wall.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>Bodies running about an arena with rocks, each probing round itself every step.</summary>
    private static World PhysicsScene(int bodies)
    {
        var world = NewWorld();
        var random = new Random(bodies);
        float extent = Extent(bodies, 8f);
        Walls(world, extent);
        for (int i = 0; i < bodies / 5; i++)
        {
            var rock = world.Create("Rock" + i);
            rock.Layer = Layers.Walls;
            rock.Transform.Position = new Vector3(Coordinate(random, extent - 1), 0.6f, Coordinate(random, extent - 1));
            rock.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.2f, 1f);
        }

        for (int i = 0; i < bodies; i++)
        {
            var runner = world.Create("Body" + i);
            runner.Transform.Position = new Vector3(Coordinate(random, extent - 1), 0.9f, Coordinate(random, extent - 1));
            var capsule = runner.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            var contact = new SceneObject("Contact", runner).AddComponent<SphereCollider>();
            contact.IsTrigger = true;
            contact.Radius = 0.6f;
            var body = runner.AddComponent<Body>();
            body.FreezeRotation = true;
            runner.AddComponent<Runner>().Body = body;
        }

        return world;
    }

    /// <summary>Static boxes, spheres and capsules, two for every 9 square units.</summary>
    private static (World World, float Extent) StaticScene(int colliders)
    {
        var world = NewWorld();
        var random = new Random(colliders);
        float extent = Extent(colliders, 4.5f);
        for (int i = 0; i < colliders; i++)
        {
            var obj = world.Create("Static" + i);
            obj.Transform.Position = new Vector3(Coordinate(random, extent), 0.5f, Coordinate(random, extent));
            switch (i % 3)
            {
                case 0:
                    obj.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
                    break;
                case 1:
                    obj.AddComponent<SphereCollider>().Radius = 0.4f;
                    break;
                default:
                    obj.AddComponent<CapsuleCollider>().Radius = 0.3f;
                    break;
            }
        }

        world.Tick(1f / 60f);
        return (world, extent);
    }

    /// <summary>Agents roaming round their own spots over a floor with rocks, each asking for a new path about twice a second, keeping clear of one another.</summary>
    private static World AgentScene(int count)
    {
        var world = NewWorld();
        var random = new Random(count);
        float extent = Extent(count, 8f);
        for (int i = 0; i < count / 10; i++)
        {
            var rock = world.Create("Rock" + i);
            rock.Transform.Position = new Vector3(Coordinate(random, extent - 1), 0.6f, Coordinate(random, extent - 1));
            rock.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.2f, 1f);
        }

        var floor = world.Create("Floor");
        var surface = floor.AddComponent<NavSurface>();
        surface.Size = new Vector3(2 * extent, 0, 2 * extent);
        surface.AgentRadius = 0.45f;
        surface.Build();
        for (int i = 0; i < count; i++)
        {
            var roamer = world.Create("Agent" + i);
            roamer.Transform.Position = new Vector3(Coordinate(random, extent - 1), 0, Coordinate(random, extent - 1));
            var agent = roamer.AddComponent<NavAgent>();
            agent.Speed = 3f;
            agent.Radius = 0.45f;
            roamer.AddComponent<Roamer>();
        }

        return world;
    }

    /// <summary>A floor of the game's size (13 × 23 at a quarter-unit grid) with rocks and a closed pen of rocks.</summary>
    private static (World World, NavSurface Surface) PathFloor()
    {
        var world = NewWorld();
        var floor = world.Create("Floor");
        var surface = floor.AddComponent<NavSurface>();
        surface.Size = new Vector3(13, 0, 23);
        surface.CellSize = 0.25f;
        surface.AgentRadius = 0.45f;
        (float X, float Z)[] rocks = [(-3, -1), (3, -1), (-4, -4), (4, -4), (0, 3), (-2, 5), (2, 5)];
        foreach (var (x, z) in rocks)
        {
            Block(world, new Vector3(x, 0.6f, z), new Vector3(1, 1.2f, 1));
        }

        // The pen: a ring of rocks round (3, 8.6), closed on every side.
        Block(world, new Vector3(3, 0.6f, 10.1f), new Vector3(3.4f, 1.2f, 0.4f));
        Block(world, new Vector3(3, 0.6f, 7.1f), new Vector3(3.4f, 1.2f, 0.4f));
        Block(world, new Vector3(1.5f, 0.6f, 8.6f), new Vector3(0.4f, 1.2f, 3.4f));
        Block(world, new Vector3(4.5f, 0.6f, 8.6f), new Vector3(0.4f, 1.2f, 3.4f));
        surface.Build();
        if (surface.RegionCount < 2)
        {
            throw new InvalidOperationException("The pen of the path floor is not closed.");
        }

        return (world, surface);
    }

    private static void Block(World world, Vector3 position, Vector3 size)
    {
        var block = world.Create("Block");
        block.Transform.Position = position;
        block.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Runs one way until something stops it, then turns; probes round itself each step as a shot does.</summary>
    private sealed class Runner : Component
    {
        private readonly Collider[] hits = new Collider[4];
        private Vector3 direction = Vector3.UnitX;

        public Body? Body { get; set; }

        protected override void OnCreate() => direction = Vector3.Transform(direction, Rotation.Euler(0, World.Random.Range(0f, 360f), 0));

        protected override void FixedUpdate()
        {
            if (Body!.Velocity.LengthSquared() < 4f)
            {
                direction = Vector3.Transform(direction, Rotation.Euler(0, 100f, 0));
            }

            Body.Velocity = direction * 4f;
            World.Physics.OverlapSphere(Transform.Position, 0.8f, Layers.All, hits);
        }
    }

    /// <summary>Heads for a fresh point within 4 units of where it started, about twice a second, as a mob closing on the hero does.</summary>
    private sealed class Roamer : Component
    {
        private static readonly WaitSeconds Repath = Wait.Seconds(0.5f);

        protected override void Start() => StartSequence(Roam());

        private IEnumerator Roam()
        {
            var agent = GetComponent<NavAgent>()!;
            var home = Transform.Position;
            yield return Wait.Seconds(World.Random.Range(0f, 0.5f));
            while (true)
            {
                agent.SetDestination(home + new Vector3(World.Random.Range(-4f, 4f), 0f, World.Random.Range(-4f, 4f)));
                yield return Repath;
            }
        }
    }
}
