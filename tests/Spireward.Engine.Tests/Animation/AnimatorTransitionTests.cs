/*
 * Checks how an animator moves between the states of its definition: by trigger, exit time,
 * parameter condition, any-state transition or a direct Play. A test builds a definition, hands it
 * to an animator, sets parameters and runs frames, in which the transitions are taken. Enters,
 * exits and clip events go to one Journal, so their order can be compared as a single list. The
 * later tests cover throwing behaviours, unknown parameters and invalid definitions.
 */
using Spireward.Engine.Animation;

namespace Spireward.Engine.Tests.Animation;

public class AnimatorTransitionTests
{
    // The mob's machine: move loops, "Attack" leads to a 0.5 s attack that returns to move at its end.
    private static AnimatorDefinition Mob()
    {
        var definition = new AnimatorDefinition("Mob").AddTrigger("Attack").AddTrigger("Die").AddFloat("attackSpeed", 1f);
        // Move is added first, which makes it the state the machine starts in.
        definition.AddState("Move", 1f, loop: true).WithBehaviour<MoveState>();
        // Event times are fractions of the clip, so End falls at the same point as the exit time
        // of the transition back to Move and has to fire before the state is left.
        definition.AddState("Attack", 0.5f).WithSpeedParameter("attackSpeed").WithEvent(1f, "End").WithBehaviour<AttackState>();
        definition.AddState("Die", 1f);
        definition.AddTransition("Move", "Attack").WhenTriggered("Attack");
        definition.AddTransition("Attack", "Move").AtExitTime(1f);
        definition.AddAnyStateTransition("Die").WhenTriggered("Die");
        return definition;
    }

    [Fact]
    public void BehavioursGetEnterAndExitInOrderAcrossTransitions()
    {
        using var fixture = new AnimationFixture(Mob());
        fixture.Run(1, 0.1f);
        fixture.Animator.SetTrigger("Attack");
        fixture.Run(10, 0.1f);

        // End comes before the attack's exit although both fall at time 1, and each exit comes
        // before the next enter.
        Assert.Equal(
            [
                "MoveState enter in Move",
                "MoveState exit in Move",
                "AttackState enter in Attack",
                "End",
                "AttackState exit in Attack",
                "MoveState enter in Move",
            ],
            fixture.Journal.Entries);
    }

    [Fact]
    public void TheAttackStateReturnsToMoveWhenItsClipEndsAndTheRestOfTheFramePlaysOn()
    {
        using var fixture = new AnimationFixture(Mob());
        fixture.Run(1, 0.1f);
        fixture.Animator.SetTrigger("Attack");

        // The frame that takes the trigger already plays the attack for its whole 0.1 s, so four
        // frames give 0.4 / 0.5 = 0.8.
        fixture.Run(4, 0.1f);
        Assert.Equal("Attack", fixture.Animator.CurrentStateName);
        Assert.Equal(0.8f, fixture.Animator.NormalizedTime, 1e-4f);

        fixture.Run(2, 0.1f);
        Assert.Equal("Move", fixture.Animator.CurrentStateName);
        Assert.Equal(0.1f, fixture.Animator.NormalizedTime, 1e-4f);

        // One long frame: 0.5 s of attack, then 0.25 s into the move loop.
        fixture.Animator.SetTrigger("Attack");
        fixture.Run(1, 0.75f);
        Assert.Equal("Move", fixture.Animator.CurrentStateName);
        Assert.Equal(0.25f, fixture.Animator.NormalizedTime, 1e-4f);
        // One End comes from the attack played in short frames and one from the attack that began
        // and ended inside the long frame: a frame covering the whole clip still fires its events.
        Assert.Equal(2, fixture.Count("End"));
    }

    [Fact]
    public void TheSpeedParameterShortensTheAttack()
    {
        using var fixture = new AnimationFixture(Mob());
        // At speed 2 the 0.5 s clip takes 0.25 s: two frames reach 0.4 / 0.5 = 0.8 and the third
        // passes the end.
        fixture.Animator.SetFloat("attackSpeed", 2f);
        fixture.Run(1, 0.1f);
        fixture.Animator.SetTrigger("Attack");

        fixture.Run(2, 0.1f);
        Assert.Equal("Attack", fixture.Animator.CurrentStateName);
        fixture.Run(1, 0.1f);
        Assert.Equal("Move", fixture.Animator.CurrentStateName);
    }

    [Fact]
    public void ATriggerTakesItsTransitionOnceAndWaitsWhileNoTransitionCanTakeIt()
    {
        using var fixture = new AnimationFixture(Mob());
        fixture.Run(1, 0.1f);
        fixture.Animator.SetTrigger("Attack");
        fixture.Run(1, 0.1f);
        Assert.Equal("Attack", fixture.Animator.CurrentStateName);
        // Taking the transition clears the trigger; left set, it would start another attack once
        // the machine is back in Move.
        Assert.False(fixture.Animator.IsTriggerSet("Attack"));

        fixture.Run(10, 0.1f);
        Assert.Equal("Move", fixture.Animator.CurrentStateName);
        Assert.Equal(1, fixture.Animator.GetBehaviour<AttackState>()!.Enters);

        // Set during the attack: nothing takes it there, so it stays set and leads to the next attack.
        fixture.Animator.SetTrigger("Attack");
        fixture.Run(1, 0.1f);
        fixture.Animator.SetTrigger("Attack");
        // The second attack has 0.1 s behind it and ends about four frames in. The waiting trigger
        // then starts the third attack, which is still playing after the sixth frame.
        fixture.Run(6, 0.1f);
        Assert.Equal("Attack", fixture.Animator.CurrentStateName);
        Assert.Equal(3, fixture.Animator.GetBehaviour<AttackState>()!.Enters);

        // A reset trigger leads nowhere.
        fixture.Run(10, 0.1f);
        fixture.Animator.SetTrigger("Attack");
        fixture.Animator.ResetTrigger("Attack");
        fixture.Run(10, 0.1f);
        Assert.Equal("Move", fixture.Animator.CurrentStateName);
        Assert.Equal(3, fixture.Animator.GetBehaviour<AttackState>()!.Enters);
    }

    [Fact]
    public void AnAnyStateTransitionLeavesWhateverIsCurrentOnce()
    {
        using var fixture = new AnimationFixture(Mob());
        fixture.Run(1, 0.1f);
        fixture.Animator.SetTrigger("Attack");
        fixture.Run(1, 0.1f);
        fixture.Animator.SetTrigger("Die");
        fixture.Run(1, 0.1f);
        Assert.Equal("Die", fixture.Animator.CurrentStateName);
        Assert.Equal("AttackState exit in Attack", fixture.Journal.Entries[^1]);

        fixture.Animator.SetTrigger("Die");
        // The frame that entered Die gave 0.1 s and these five add 0.5 s, hence 0.6; entering Die
        // again would have restarted the clip and left 0.5.
        fixture.Run(5, 0.1f);
        Assert.Equal("Die", fixture.Animator.CurrentStateName);
        Assert.Equal(0.6f, fixture.Animator.NormalizedTime, 1e-4f);
    }

    [Fact]
    public void EachAnimatorAndEachCopyHasItsOwnBehaviours()
    {
        var definition = Mob();
        var first = new AnimationFixture(definition);
        var second = first.World.Create("Second");
        second.AddComponent<Journal>();
        var other = second.AddComponent<Animator>();
        other.Definition = definition;
        // All three animators share one definition and live in one world, but only the first gets
        // the trigger, so an Enters above 0 on another would mean a shared behaviour.
        var copy = first.World.Instantiate(first.Object).GetComponent<Animator>()!;

        first.Run(1, 0.1f);
        first.Animator.SetTrigger("Attack");
        first.Run(1, 0.1f);

        var behaviours = new[] { first.Animator, other, copy }.Select(a => a.GetBehaviour<AttackState>()).ToList();
        Assert.Equal(3, behaviours.Distinct().Count());
        Assert.Equal([1, 0, 0], behaviours.Select(b => b!.Enters));
        Assert.Equal("Move", copy.CurrentStateName);
    }

    /// <summary>
    /// The rows on the bound show that WhenGreater and WhenLess are strict: a height of exactly 2
    /// or -0.5 leaves the machine in Idle.
    /// </summary>
    [Theory]
    [InlineData("isMoving", 1f, "Run")]
    [InlineData("isMoving", 0f, "Idle")]
    [InlineData("height", 2.5f, "Fly")]
    [InlineData("height", 2f, "Idle")]
    [InlineData("height", -1f, "Dig")]
    [InlineData("height", -0.5f, "Idle")]
    [InlineData("stage", 3f, "Rage")]
    [InlineData("stage", 2f, "Idle")]
    public void BoolFloatAndIntConditionsChooseTheState(string parameter, float value, string expected)
    {
        var definition = new AnimatorDefinition("Walker").AddBool("isMoving").AddFloat("height").AddInt("stage");
        foreach (var name in new[] { "Idle", "Run", "Fly", "Dig", "Rage" })
        {
            definition.AddState(name, 1f, loop: true);
        }

        definition.AddTransition("Idle", "Run").When("isMoving");
        definition.AddTransition("Run", "Idle").When("isMoving", false);
        definition.AddTransition("Idle", "Fly").WhenGreater("height", 2f);
        definition.AddTransition("Idle", "Dig").WhenLess("height", -0.5f);
        definition.AddTransition("Idle", "Rage").WhenEquals("stage", 3);
        using var fixture = new AnimationFixture(definition);
        if (parameter == "isMoving")
        {
            // The machine is brought to Run first, so that a row with false tests the way back to
            // Idle through the negated condition instead of a machine that never moved.
            fixture.Animator.SetBool(parameter, true);
            fixture.Run(1, 0.1f);
            Assert.Equal("Run", fixture.Animator.CurrentStateName);
            fixture.Animator.SetBool(parameter, value != 0f);
        }
        else if (parameter == "stage")
        {
            fixture.Animator.SetInteger(parameter, (int)value);
        }
        else
        {
            fixture.Animator.SetFloat(parameter, value);
        }

        fixture.Run(1, 0.1f);

        Assert.Equal(expected, fixture.Animator.CurrentStateName);
    }

    [Fact]
    public void AnExitTimeTransitionWithAConditionWaitsForIt()
    {
        var definition = new AnimatorDefinition("Skill").AddBool("done");
        definition.AddState("Cast", 1f, loop: true);
        definition.AddState("Idle", 1f);
        definition.AddTransition("Cast", "Idle").AtExitTime(1f).When("done");
        using var fixture = new AnimationFixture(definition);

        fixture.Animator.SetBool("done", true);
        // The condition already holds, but 0.9 s of a 1 s clip is short of the exit time. Two more
        // frames reach 1.1 s, past it however the sum of 0.1f steps rounds.
        fixture.Run(9, 0.1f);
        Assert.Equal("Cast", fixture.Animator.CurrentStateName);
        fixture.Run(2, 0.1f);
        Assert.Equal("Idle", fixture.Animator.CurrentStateName);

        // Past the exit time with the condition false, then true: taken on that frame.
        fixture.Animator.Play("Cast");
        fixture.Animator.SetBool("done", false);
        // These frames play two and a half passes. The next one, at about 2.6, lies inside a pass,
        // so leaving there shows that an exit time once passed stays passed and the end of the
        // third pass is not awaited.
        fixture.Run(25, 0.1f);
        Assert.Equal("Cast", fixture.Animator.CurrentStateName);
        fixture.Animator.SetBool("done", true);
        fixture.Run(1, 0.1f);
        Assert.Equal("Idle", fixture.Animator.CurrentStateName);
    }

    [Fact]
    public void PlayEntersTheStateInTheNextAnimationPhase()
    {
        using var fixture = new AnimationFixture(Mob());
        fixture.Run(1, 0.1f);

        fixture.Animator.Play("Attack", 0.5f);
        Assert.Equal("Move", fixture.Animator.CurrentStateName);
        fixture.Run(1, 0.1f);

        Assert.Equal("Attack", fixture.Animator.CurrentStateName);
        // The start at 0.5 plus one frame of 0.1 / 0.5 = 0.2 gives 0.7, so the entering frame also
        // advances the clip.
        Assert.Equal(0.7f, fixture.Animator.NormalizedTime, 1e-4f);
        Assert.Equal("AttackState enter in Attack", fixture.Journal.Entries[^1]);
        Assert.Throws<ArgumentException>(() => fixture.Animator.Play("Fly"));
    }

    [Fact]
    public void ABehaviourThatThrowsIsLoggedAndTheMachineGoesOn()
    {
        var definition = new AnimatorDefinition("Faulty").AddTrigger("Go");
        definition.AddState("A", 1f, loop: true).WithBehaviour<ThrowingState>();
        definition.AddState("B", 1f, loop: true).WithBehaviour<MoveState>();
        definition.AddTransition("A", "B").WhenTriggered("Go");
        using var fixture = new AnimationFixture(definition);

        fixture.Run(1, 0.1f);
        fixture.Animator.SetTrigger("Go");
        fixture.Run(1, 0.1f);

        Assert.Equal("B", fixture.Animator.CurrentStateName);
        Assert.Equal(["MoveState enter in B"], fixture.Journal.Entries);
        // One error is for A's failed enter and one for its failed exit; neither stops the
        // transition, and B's behaviour still gets its enter.
        Assert.Equal(2, fixture.World.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("ThrowingState", StringComparison.Ordinal)));
    }

    [Fact]
    public void UnknownParametersAreWarnedAboutOnceAndReadAsDefault()
    {
        using var fixture = new AnimationFixture(Mob());
        fixture.Animator.SetBool("isFlying", true);
        fixture.Animator.SetBool("isFlying", true);
        // attackSpeed exists but is a float, so setting it as a bool is warned about like an
        // unknown name and its value stays 1.
        fixture.Animator.SetBool("attackSpeed", true);

        Assert.False(fixture.Animator.GetBool("isFlying"));
        Assert.Equal(1f, fixture.Animator.GetFloat("attackSpeed"));
        Assert.Equal(2, fixture.World.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void ADefinitionIsCheckedWhenAnAnimatorTakesItAndIsThenFrozen()
    {
        // Builds a new definition for each case, so only the condition passed in differs. It
        // declares a bool and a trigger so that a known name can also be used with the wrong type.
        static AnimatorDefinition WithTransition(Action<AnimatorTransition> condition)
        {
            var definition = new AnimatorDefinition("Broken").AddBool("flag").AddTrigger("go");
            definition.AddState("A", 1f);
            definition.AddState("B", 1f);
            condition(definition.AddTransition("A", "B"));
            return definition;
        }

        // The object is in no world and no frame runs, so the exceptions come from setting
        // Definition itself.
        var animator = new SceneObject("Template").AddComponent<Animator>();
        Assert.Throws<InvalidOperationException>(() => animator.Definition = WithTransition(t => t.When("missing")));
        Assert.Throws<InvalidOperationException>(() => animator.Definition = WithTransition(t => t.WhenTriggered("flag")));
        Assert.Throws<InvalidOperationException>(() => animator.Definition = WithTransition(t => t.WhenGreater("go", 1f)));
        var toNowhere = new AnimatorDefinition("Nowhere");
        toNowhere.AddState("A", 1f);
        // A transition to a missing state is accepted here; its name is checked only when an
        // animator takes the definition.
        toNowhere.AddTransition("A", "Z");
        Assert.Throws<InvalidOperationException>(() => animator.Definition = toNowhere);

        var good = WithTransition(t => t.When("flag"));
        animator.Definition = good;
        Assert.Throws<InvalidOperationException>(() => good.AddState("C", 1f));
        // A zero length and an event time past the clip's end at 1 are refused while building,
        // before any animator is involved.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatorDefinition("Bad").AddState("A", 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatorDefinition("Bad").AddState("A", 1f).WithEvent(1.5f, "Hit"));
    }

    private sealed class ThrowingState : StateBehaviour
    {
        public override void OnStateEnter(Animator animator) => throw new InvalidOperationException("enter failed");

        public override void OnStateExit(Animator animator) => throw new InvalidOperationException("exit failed");
    }
}
