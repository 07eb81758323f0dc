using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>
/// A saw running to and fro along its track at a speed drawn at start, spinning at 500°/s; its track's
/// length (the local z scale of <see cref="line"/>: 1, 2 or 3) sets how far it runs. A cut costs 20 %.
/// </summary>
public sealed class TrapSaw : Component
{
    public const float DamagePercent = 20f;

    /// <summary>Speed of the run; replaced at start by a draw from 0.5..1.1.</summary>
    public float speed = 0.5f;

    /// <summary>The saw's track.</summary>
    public Transform? line;

    private Vector3 pos1 = new(-3.3f, -0.5f, 0f);
    private Vector3 pos2 = new(3.3f, -0.5f, 0f);

    /// <summary>The ends of the run, in the parent's frame.</summary>
    public (Vector3 From, Vector3 To) Ends => (pos1, pos2);

    /// <summary>Half the run for a track of local z scale 1, 2 or 3; any other scale keeps the default 3.3.</summary>
    public static float? HalfRun(float trackScale) => trackScale switch
    {
        1f => 1f,
        2f => 3.3f,
        3f => 5.7f,
        _ => null,
    };

    protected override void Start()
    {
        speed = World.Random.Range(0.5f, 1.1f);
        if (line is not null && HalfRun(line.LocalScale.Z) is { } a)
        {
            pos1 = new Vector3(-a, -0.5f, 0f);
            pos2 = new Vector3(a, -0.5f, 0f);
        }
    }

    protected override void Update()
    {
        float k = Maths.Clamp01(Maths.PingPong((float)World.Time.Time * speed, 1f));
        Transform.LocalPosition = pos1 + ((pos2 - pos1) * k);
        TrapDamage.Spin(Transform, Vector3.UnitX, 500f * World.Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            TrapDamage.Hit(World, DamagePercent);
        }
    }
}
