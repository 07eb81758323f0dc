using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Game.Content;

namespace Spireward.Game.Settings;

/// <summary>
/// The burst an enemy leaves when it dies: a ring of hot sparks that fly out, fall and fade in under half a second.
/// A fixed set of bursts is made with the run scene and lent out, so a fight makes nothing new; when every burst
/// is in the air, the oldest is started again.
/// </summary>
public sealed class DeathBursts : Component
{
    public const string ObjectName = "DeathBursts";
    public const int BurstCount = 8;
    public const int SparksPerBurst = 12;
    public const float Seconds = 0.45f;

    private static readonly Color Hot = new(1f, 0.72f, 0.25f);

    private readonly Burst[] bursts = new Burst[BurstCount];

    // The sparks' own numbers: a look must never change what the world's seeded draws give the fight.
    private readonly Rng sparkRandom = new(11);
    private int next;

    /// <summary>How many bursts are in the air.</summary>
    public int Playing
    {
        get
        {
            int count = 0;
            foreach (var burst in bursts)
            {
                count += burst is { Left: > 0f } ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Puts the bursts into every run scene as it loads.</summary>
    public static void Register(World world)
    {
        SceneAddOn.Add<DeathBursts>(world, ObjectName, "Main");
    }

    /// <summary>Starts a burst at <paramref name="at"/> (the enemy's feet).</summary>
    public void Play(Vector3 at)
    {
        var burst = bursts[next];
        next = (next + 1) % BurstCount;
        if (burst is null)
        {
            return;
        }

        burst.Left = Seconds;
        burst.Root.Transform.Position = at + new Vector3(0f, 0.8f, 0f);
        burst.Root.SetActive(true);
        for (int i = 0; i < SparksPerBurst; i++)
        {
            float angle = (MathF.Tau * i / SparksPerBurst) + sparkRandom.Range(-0.2f, 0.2f);
            burst.Velocity[i] = new Vector3(MathF.Cos(angle) * 4.5f, sparkRandom.Range(2.5f, 4.5f), MathF.Sin(angle) * 4.5f);
            burst.Sparks[i].Transform.LocalPosition = Vector3.Zero;
        }
    }

    protected override void OnCreate()
    {
        for (int b = 0; b < BurstCount; b++)
        {
            var root = new SceneObject("Burst" + b, SceneObject);
            var sparks = new MeshRenderer[SparksPerBurst];
            for (int i = 0; i < SparksPerBurst; i++)
            {
                var spark = Shapes.Child(root, "Spark", MeshShape.Sphere, new Vector3(0.28f), Hot, Vector3.Zero);
                sparks[i] = spark.GetComponent<MeshRenderer>()!;
            }

            root.SetActive(false);
            bursts[b] = new Burst(root, sparks);
        }
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        foreach (var burst in bursts)
        {
            if (burst is not { Left: > 0f })
            {
                continue;
            }

            burst.Left -= dt;
            if (burst.Left <= 0f)
            {
                burst.Root.SetActive(false);
                continue;
            }

            float t = burst.Left / Seconds;
            for (int i = 0; i < SparksPerBurst; i++)
            {
                burst.Velocity[i] -= new Vector3(0f, 12f * dt, 0f);
                var spark = burst.Sparks[i];
                spark.Transform.LocalPosition += burst.Velocity[i] * dt;
                spark.Size = new Vector3(0.1f + (0.35f * t));
                spark.Color = Hot.WithAlpha(t);
            }
        }
    }

    private sealed class Burst(SceneObject root, MeshRenderer[] sparks)
    {
        public SceneObject Root { get; } = root;

        public MeshRenderer[] Sparks { get; } = sparks;

        public Vector3[] Velocity { get; } = new Vector3[SparksPerBurst];

        public float Left { get; set; }
    }
}
