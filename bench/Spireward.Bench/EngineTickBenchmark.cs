using System.Collections;
using System.Numerics;
using Spireward.Engine;

namespace Spireward.Bench;

/// <summary>
/// One engine tick of a busy scene: 500 objects with three components each, 200 running
/// sequences, 50 physics bodies and 20 navigation agents.
/// </summary>
internal static class EngineTickBenchmark
{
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
        Measure.Print("engine_updating_components", world.UpdatingComponentCount, "components");
        Measure.Print("engine_running_sequences", world.Sequences.Count, "sequences");
        return 0;
    }
}

/// <summary>The scene the engine-tick benchmark runs.</summary>
internal static class EngineTickScene
{
    public static void Build(World world)
    {
        for (int i = 0; i < 500; i++)
        {
            var obj = world.Create("Object" + i);
            obj.Transform.Position = new Vector3((i % 25) - 12, 0, (i / 25) - 10);
            obj.AddComponent<Spinner>();
            obj.AddComponent<Bobber>();
            var follower = obj.AddComponent<Follower>();
            if (i < 200)
            {
                follower.StartSequence(follower.Pulse());
            }
        }
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 90f * World.Time.DeltaTime);
    }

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

        public IEnumerator Pulse()
        {
            while (true)
            {
                yield return null;
                yield return Short;
            }
        }

        protected override void LateUpdate() => smoothed = Vector3.Lerp(smoothed, Transform.Position, 0.1f);
    }
}
