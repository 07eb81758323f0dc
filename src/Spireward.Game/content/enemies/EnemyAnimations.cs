using Spireward.Engine.Animation;
using Spireward.Game.Enemies;

namespace Spireward.Game.Content.Enemies;

/// <summary>The state machines every mob and every boss shares: move, attack on "Attack", and "Die" from anywhere.</summary>
public static class EnemyAnimations
{
    /// <summary>Seconds the death fade lasts; the run controller releases the body 2 s after death.</summary>
    public const float DieLength = 1f;

    /// <summary>The mob machine: "Move" (looping), "Attack" on the trigger "Attack", back to "Move" at its end; "Die" on the trigger "Die".</summary>
    public static readonly AnimatorDefinition Mob = BuildMob();

    /// <summary>The boss machine: as the mob's, plus the bools "isWalking", "isMoving" and "isAttacking" the boss behaviours set.</summary>
    public static readonly AnimatorDefinition Boss = BuildBoss();

    private static AnimatorDefinition BuildMob()
    {
        var mob = new AnimatorDefinition("Mob").AddTrigger("Attack").AddTrigger("Die");
        mob.AddState("Move", 1f, loop: true);
        mob.AddState("Attack", 0.8f).WithBehaviour<AttackPulse>();
        mob.AddState("Die", DieLength).WithBehaviour<DeathFade>();
        mob.AddAnyStateTransition("Die").WhenTriggered("Die");
        mob.AddTransition("Move", "Attack").WhenTriggered("Attack");
        mob.AddTransition("Attack", "Move").AtExitTime(1f);
        return mob;
    }

    private static AnimatorDefinition BuildBoss()
    {
        var boss = new AnimatorDefinition("Boss")
            .AddTrigger("Attack")
            .AddTrigger("Die")
            .AddBool("isWalking", true)
            .AddBool("isMoving")
            .AddBool("isAttacking");
        boss.AddState("Move", 1.2f, loop: true);
        boss.AddState("Attack", 1.2f).WithBehaviour<AttackPulse>();
        boss.AddState("Die", DieLength).WithBehaviour<DeathFade>();
        boss.AddAnyStateTransition("Die").WhenTriggered("Die");
        boss.AddTransition("Move", "Attack").WhenTriggered("Attack");
        boss.AddTransition("Move", "Attack").When("isAttacking");
        boss.AddTransition("Attack", "Move").AtExitTime(1f);
        return boss;
    }
}
