using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.Game.Hero;

/// <summary>
/// A thrown area strike: released by the hero's skill animation it flies off, drops from high above the
/// arena's middle and, where it lands, its impact effect flashes and every live enemy of the floor is hit.
/// Every step counts game time.
/// </summary>
public sealed class SkillScript : Component
{
    /// <summary>Where every thrown skill falls from; it lands at (0, 0.08, 5) whatever the hero's place.</summary>
    public static readonly Vector3 DropPoint = new(0f, 25f, 5f);

    public const float FlySpeed = 100f;
    public const float FlySeconds = 0.3f;
    public const float FallSpeed = 25f;
    public const float ImpactHeight = 0.08f;

    /// <summary>The impact effect, a child of the skill object switched on where it lands.</summary>
    public SceneObject? effectObject;

    /// <summary>True once the area damage has been dealt.</summary>
    public bool Struck { get; private set; }

    public void StartMove() => StartSequence(Move());

    private IEnumerator Move()
    {
        Transform.SetParent(null, keepWorld: true);
        float t = 0f;
        do
        {
            float dt = World.Time.DeltaTime;
            t += dt;
            Transform.Position += Transform.Forward * (FlySpeed * dt);
            yield return null;
        }
        while (t < FlySeconds);

        // Straight down from above the arena's middle.
        Transform.SetPositionAndRotation(DropPoint, Rotation.Euler(90f, 0f, 0f));
        while (Transform.Position.Y >= 0.1f)
        {
            Transform.Position += Transform.Forward * (FallSpeed * World.Time.DeltaTime);
            yield return null;
        }

        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, ImpactHeight, p.Z);
        effectObject?.SetActive(true);
        yield return Wait.Seconds(0.1f);
        Struck = true;
        LevelManager.Of(World)?.AOESkillDamage();
        yield return Wait.Seconds(1f);
        SkillRelease.Release(SceneObject);
    }
}
