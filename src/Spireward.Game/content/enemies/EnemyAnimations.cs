using System.Collections.Concurrent;
using Spireward.Engine.Animation;
using Spireward.Game.Enemies;

namespace Spireward.Game.Content.Enemies;

/// <summary>
/// The enemies' state machines. Every mob has "Move" (with <see cref="MobMoveState"/>) and "Attack"
/// (with <see cref="MobAttackState"/> and the wind-up of <see cref="AttackPulse"/>), and "Die" from
/// anywhere. A mob that moves reaches "Attack" by the trigger its movement fires; a mob that only
/// attacks (a turret) reaches it when its "Move" clip, the pause between attacks, is over. Each boss
/// has its own machine whose attack clip fires the boss's animation event.
/// </summary>
public static class EnemyAnimations
{
    /// <summary>Seconds the death fade lasts; the run controller releases the body 2 s after death.</summary>
    public const float DieLength = 1f;

    private static readonly ConcurrentDictionary<(float Attack, float Turret, float Strike), AnimatorDefinition> Mobs = new();
    private static readonly ConcurrentDictionary<string, AnimatorDefinition> Bosses = new(StringComparer.Ordinal);

    /// <summary>
    /// The machine of a mob kind: its attack clip lasts <paramref name="attackLength"/> s and strikes
    /// <paramref name="strikeSeconds"/> s in; a turret (<paramref name="turretPause"/> &gt; 0) attacks again after that pause.
    /// </summary>
    public static AnimatorDefinition Mob(float attackLength, float turretPause, float strikeSeconds) =>
        Mobs.GetOrAdd((attackLength, turretPause, strikeSeconds), static key => BuildMob(key.Attack, key.Turret, key.Strike));

    /// <summary>The machine of the boss with behaviour <paramref name="bossName"/>.</summary>
    public static AnimatorDefinition Boss(string bossName) => Bosses.GetOrAdd(bossName, BuildBoss);

    private static AnimatorDefinition BuildMob(float attackLength, float turretPause, float strikeSeconds)
    {
        bool turret = turretPause > 0f;
        var mob = new AnimatorDefinition(turret ? "Turret" : "Mob").AddTrigger("Attack").AddTrigger("Die");
        mob.AddState("Move", turret ? turretPause : 1f, loop: !turret).WithBehaviour<MobMoveState>();
        mob.AddState("Attack", attackLength).WithBehaviour<MobAttackState>().WithBehaviour(() => new AttackPulse { strikeAt = Math.Clamp(strikeSeconds / attackLength, 0.05f, 0.9f) });
        mob.AddState("Die", DieLength).WithBehaviour<DeathFade>();
        mob.AddAnyStateTransition("Die").WhenTriggered("Die");
        if (turret)
        {
            mob.AddTransition("Move", "Attack").AtExitTime(1f);
        }
        else
        {
            mob.AddTransition("Move", "Attack").WhenTriggered("Attack");
        }

        mob.AddTransition("Attack", "Move").AtExitTime(1f);
        return mob;
    }

    private static AnimatorDefinition BuildBoss(string bossName)
    {
        var boss = new AnimatorDefinition("Boss_" + bossName)
            .AddTrigger("Attack")
            .AddTrigger("Die")
            .AddBool("isWalking", true)
            .AddBool("isMoving")
            .AddBool("isAttacking");
        boss.AddState("Move", 1.2f, loop: true);
        boss.AddState("Die", DieLength).WithBehaviour<DeathFade>();
        boss.AddAnyStateTransition("Die").WhenTriggered("Die");

        // Clip length, whether "isAttacking" holds it (looping) or "Attack" fires it once, the event and its moment, and the lunge.
        var (length, held, handler, at, lunge) = bossName switch
        {
            "Troll" => (1.6f, false, nameof(BossController.TrollSkillAnimationEvent), 0.6f, 0.3f),
            "GolemRanged" => (1.0f, false, nameof(BossController.GolemRangedAnimationEvent), 0.55f, 0.2f),
            "Dwarf" => (3.1f, true, nameof(BossController.DwarfSkillAnimationEvent), 0.3f, 0.5f),
            "GiantSpikeGolem" => (3.5f, true, nameof(BossController.GiantSpikeGolemAnimationEvent), 0.2f, 0.3f),
            "Pig" => (1.2f, false, "", 0.45f, 1.6f),
            _ => (1.2f, false, "", 0.45f, 0.35f),
        };

        var attack = boss.AddState("Attack", length, loop: held).WithBehaviour(() => new AttackPulse { strikeAt = at, lunge = lunge });
        if (handler.Length > 0)
        {
            attack.WithEvent(at, handler);
        }

        if (held)
        {
            boss.AddTransition("Move", "Attack").When("isAttacking");
            boss.AddTransition("Attack", "Move").When("isAttacking", false);
        }
        else
        {
            boss.AddTransition("Move", "Attack").WhenTriggered("Attack");
            boss.AddTransition("Attack", "Move").AtExitTime(1f);
        }

        if (bossName == "DemonSpirit")
        {
            // Between its dashes the demon crouches and smoulders: the tell that it is about to come again.
            boss.AddState("Crouch", 1f, loop: true).WithBehaviour(() => new AttackPulse { strikeAt = 0.5f, lunge = -0.2f });
            boss.AddTransition("Move", "Crouch").When("isWalking", false);
            boss.AddTransition("Crouch", "Move").When("isWalking", true);
        }

        return boss;
    }
}
