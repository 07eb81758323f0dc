using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Game.Run;

namespace Spireward.Game.Enemies;

/// <summary>
/// The attack state of a mob's state machine: on entry the mob stops, turns to the hero and starts
/// the attack of its <see cref="Enemy.mobType"/> on its <see cref="Enemy"/>; on exit it gets its
/// speed back. Shots come from the floor's <see cref="EnemyShotPool"/>; skill areas and spawned
/// mobs are instantiated by address key.
/// </summary>
public sealed class MobAttackState : StateBehaviour
{
    public const string ArcherProjectile = "Mob_Archer_Projectile";
    public const string GolemProjectile = "Mob_Golem_Projectile";
    public const string BugChildProjectile = "Mob_Bug_Child_Projectile";
    public const string SpiderChildProjectile = "Mob_Spider_Child_Projectile";
    public const string MysticSkillKey = "Mob_Mystic_Skill";
    public const string GolemSpikeSkill = "Mob_Golem_Ground_Spike_Skill";
    public const string BugChildMob = "Mob_Bug_Child";

    /// <summary>How long the golem's ground marker shows before the spike rises.</summary>
    public const float SpikeWarning = 0.8f;

    internal static readonly Vector3 LaunchHeight = new(0f, 1f, 0f);
    internal static readonly Vector3 SpikeDepth = new(0f, -1.3f, 0f);

    private static readonly WaitSeconds Tick01 = Wait.Seconds(0.1f);
    private static readonly WaitSeconds Tick02 = Wait.Seconds(0.2f);
    private static readonly WaitSeconds Tick05 = Wait.Seconds(0.5f);
    private static readonly WaitSeconds SpikeTell = Wait.Seconds(SpikeWarning);

    /// <summary>The agent's speed saved at state entry.</summary>
    public float cacheSpeed;

    public override void OnStateEnter(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (animator.GetComponent<Enemy>() is not { } enemy)
        {
            return;
        }

        if (enemy.GetComponent<NavAgent>() is { } agent)
        {
            cacheSpeed = agent.Speed;
            agent.Speed = 0f;
        }

        enemy.FaceHero();
        var sequences = enemy.World.Sequences;
        switch (enemy.Kind)
        {
            case MobKind.Mystic:
                enemy.StartSequence(MysticSkill(enemy));
                break;
            case MobKind.Archer:
                enemy.StartSequence(sequences.Rent<AimedShot>().For(enemy, ArcherProjectile, 15));
                break;
            case MobKind.GolemProjectile:
                enemy.StartSequence(sequences.Rent<AimedShot>().For(enemy, GolemProjectile, 12));
                break;
            case MobKind.GolemSkill:
                enemy.StartSequence(GolemSkill(enemy, enemy));
                break;
            case MobKind.BugSpawner:
                enemy.StartSequence(BugSpawner(enemy));
                break;
            case MobKind.BugChild:
                BugChildCross(enemy);
                break;
            case MobKind.Spider:
                SpiderSpread(enemy);
                break;
            case MobKind.Chaser or MobKind.ChaserSplit:
                enemy.StartSequence(sequences.Rent<MeleeAttack>().For(enemy, cacheSpeed));
                break;

            // These hurt by contact only; bosses, dummies and keyless enemies have no mob attack.
            case MobKind.ChaserN or MobKind.ChaserNSplit or MobKind.LowVision or MobKind.DiagonalMove or MobKind.Random or MobKind.Bat or MobKind.Dash:
            case MobKind.Boss or MobKind.Dummy or MobKind.None:
                break;
            default:
                throw new InvalidOperationException($"No attack is defined for the mob kind {enemy.Kind}.");
        }
    }

    public override void OnStateExit(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (animator.GetComponent<NavAgent>() is { } agent)
        {
            agent.Speed = cacheSpeed;
        }
    }

    /// <summary>
    /// A ground spike under the hero: its marker shows for <see cref="SpikeWarning"/> s, then the spike
    /// rises and hurts; it is released 2.4 s after it loaded. Shared by the golem mob and the spike golem boss.
    /// </summary>
    internal static IEnumerator GolemSkill(Enemy attacker, Component owner)
    {
        if (Enemy.HeroObject(owner.World) is not { } hero)
        {
            yield break;
        }

        var world = owner.World;
        var handle = world.Assets.InstantiateAsync(GolemSpikeSkill, hero.Transform.Position + SpikeDepth, Quaternion.Identity);
        yield return handle;
        if (handle.Result is not { } spike || spike.Find("Skill") is not { } skillObject || skillObject.GetComponent<MobSkills>() is not { } skill)
        {
            yield break;
        }

        skill.obj = attacker.SceneObject;
        skill.TriggerDestroy(handle, 2.4f);
        var marker = spike.GetComponent<Engine.Rendering.MeshRenderer>();
        if (marker is not null)
        {
            marker.Visible = true;
        }

        yield return SpikeTell;
        if (marker is not null)
        {
            marker.Visible = false;
        }

        if (skillObject.GetComponent<ClipPlayer>() is { } rise)
        {
            rise.Enabled = true;
        }

        skill.damage = attacker.attackDamage;
    }

    /// <summary>Takes a shot from the floor's pool and sends it off level from 1 unit above <paramref name="enemy"/>, turned by <paramref name="rotation"/>.</summary>
    internal static EnemyProjectile? Launch(Enemy enemy, string key, int speed, Quaternion rotation)
    {
        if (EnemyShotPool.Of(enemy.World)?.Pop(key) is not { } shot)
        {
            return null;
        }

        shot.speed = speed;
        shot.damage = enemy.attackDamage;
        shot.obj = enemy.SceneObject;
        var transform = shot.Transform;
        transform.Position = enemy.Transform.Position + LaunchHeight;
        transform.Rotation = Rotation.YawOnly(rotation);
        shot.SceneObject.SetActive(true);
        return shot;
    }

    // The cross of four: ahead, to each side and behind, all along the mob's own facing.
    private static void BugChildCross(Enemy enemy)
    {
        var t = enemy.Transform;
        Launch(enemy, BugChildProjectile, 9, Rotation.LookRotation(t.Forward));
        Launch(enemy, BugChildProjectile, 9, Rotation.LookRotation(-t.Right));
        Launch(enemy, BugChildProjectile, 9, Rotation.LookRotation(t.Right));
        Launch(enemy, BugChildProjectile, 9, Rotation.LookRotation(-t.Forward));
    }

    // One shot ahead and two that fan out by the world's forward and right axes, not the mob's.
    private static void SpiderSpread(Enemy enemy)
    {
        var t = enemy.Transform;
        var random = enemy.World.Random;
        Launch(enemy, SpiderChildProjectile, 7, Rotation.LookRotation(t.Forward));
        int j = random.Range(5, 25);
        Launch(enemy, SpiderChildProjectile, 7, Rotation.LookRotation((Vector3.UnitZ * j) - t.Right));
        int k = random.Range(5, 25);
        Launch(enemy, SpiderChildProjectile, 7, Rotation.LookRotation(t.Right + (Vector3.UnitX * k)));
    }

    private static IEnumerator MysticSkill(Enemy enemy)
    {
        var handle = enemy.World.Assets.InstantiateAsync(MysticSkillKey, enemy.Transform);
        yield return handle;
        if (handle.Result is not { } area)
        {
            yield break;
        }

        // Cast at the mob, then left where it was cast.
        area.Transform.SetParent(null, keepWorld: true);
        if (area.GetComponent<MobSkills>() is { } skill)
        {
            skill.damage = enemy.attackDamage;
            skill.obj = enemy.SceneObject;
            skill.TriggerDestroy(handle, 1.6f);
        }
    }

    private static IEnumerator BugSpawner(Enemy enemy)
    {
        var world = enemy.World;

        // Hatched on the ground under the spawner rather than a unit above it: agents keep their
        // height, and a bug born in mid-air would hover for the rest of its life.
        var handle = world.Assets.InstantiateAsync(BugChildMob, enemy.Transform.Position, Quaternion.Identity);
        yield return handle;
        if (handle.Result is not { } bug)
        {
            yield break;
        }

        if (bug.GetComponent<Enemy>() is { } child)
        {
            child.handle = handle;
        }

        LevelManager.Of(world)?.enemies.Add(bug);
        bug.SetActive(true);
    }

    // The aimed shots and the lunge start at every entry into the attack state, so they are reusable
    // routines rather than iterator methods, which would allocate at every entry.

    // After 0.5 s, one shot from the pool at the hero.
    private sealed class AimedShot : Routine
    {
        private Enemy enemy = null!;
        private string key = "";
        private int speed;

        public AimedShot For(Enemy shooter, string shotKey, int shotSpeed)
        {
            enemy = shooter;
            key = shotKey;
            speed = shotSpeed;
            return this;
        }

        protected override bool Resume()
        {
            if (Step == 0)
            {
                return Yield(Tick05, 1);
            }

            var from = enemy.Transform.Position + LaunchHeight;
            var aim = Enemy.HeroObject(enemy.World) is { } hero ? Rotation.LookRotation(hero.Transform.Position - from) : enemy.Transform.Rotation;
            Launch(enemy, key, speed, aim);
            return false;
        }

        protected override void Clear() => enemy = null!;
    }

    // The chaser's lunge: its speed back at once, 0.2 s, a distance drawn up to the hero's, 0.1 s, the jump.
    private sealed class MeleeAttack : Routine
    {
        private Enemy enemy = null!;
        private float speed;
        private Vector3 direction;
        private float reach;

        public MeleeAttack For(Enemy attacker, float cachedSpeed)
        {
            enemy = attacker;
            speed = cachedSpeed;
            return this;
        }

        protected override bool Resume()
        {
            switch (Step)
            {
                case 0:
                    if (enemy.GetComponent<NavAgent>() is { } agent)
                    {
                        agent.Speed = speed;
                    }

                    return Yield(Tick02, 1);
                case 1:
                    if (Enemy.HeroObject(enemy.World) is not { } hero)
                    {
                        return false;
                    }

                    // Flat, so that lunges never lift the mob off the ground.
                    var d = hero.Transform.Position - enemy.Transform.Position;
                    d.Y = 0f;
                    reach = enemy.World.Random.Range(1f, d.Length());
                    direction = Maths.SafeNormalize(d);
                    return Yield(Tick01, 2);
                default:
                    enemy.Transform.Position += direction * reach;
                    return false;
            }
        }

        protected override void Clear() => enemy = null!;
    }
}
