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

    // The volley flies at every use of the skill, so its flight is a reusable routine, not an iterator that allocates.
    public void StartMove() => StartSequence(World.Sequences.Rent<Flight>().For(this));

    // Shown again from the hero's pool, the volley starts as it was made: in the air, its impact unseen.
    protected override void OnEnable()
    {
        Struck = false;
        effectObject?.SetActive(false);
    }

    private sealed class Flight : Routine
    {
        private static readonly WaitSeconds ImpactDelay = Wait.Seconds(0.1f);
        private static readonly WaitSeconds Linger = Wait.Seconds(1f);

        private SkillScript skill = null!;
        private float t;

        public Flight For(SkillScript owner)
        {
            skill = owner;
            return this;
        }

        protected override bool Resume()
        {
            var transform = skill.Transform;
            switch (Step)
            {
                case 0:
                    transform.SetParent(null, keepWorld: true);
                    t = 0f;
                    return Fly(transform);
                case 1:
                    // Flying on until 0.3 s have passed after a step, then straight down from above the arena's middle.
                    if (t < FlySeconds)
                    {
                        return Fly(transform);
                    }

                    transform.SetPositionAndRotation(DropPoint, Rotation.Euler(90f, 0f, 0f));
                    return Fall(transform);
                case 2:
                    return Fall(transform);
                case 3:
                    skill.Struck = true;
                    LevelManager.Of(skill.World)?.AOESkillDamage();
                    return Yield(Linger, 4);
                default:
                    SkillRelease.Release(skill.SceneObject);
                    return false;
            }
        }

        private bool Fly(Transform transform)
        {
            float dt = skill.World.Time.DeltaTime;
            t += dt;
            transform.Position += transform.Forward * (FlySpeed * dt);
            return Yield(null, 1);
        }

        private bool Fall(Transform transform)
        {
            if (transform.Position.Y >= 0.1f)
            {
                transform.Position += transform.Forward * (FallSpeed * skill.World.Time.DeltaTime);
                return Yield(null, 2);
            }

            var p = transform.Position;
            transform.Position = new Vector3(p.X, ImpactHeight, p.Z);
            skill.effectObject?.SetActive(true);
            return Yield(ImpactDelay, 3);
        }

        protected override void Clear() => skill = null!;
    }
}
