/*
 * Checks when trigger contacts begin and end, and which objects are told. A test sets up
 * overlapping or moving colliders, steps the world and compares the ordered "enter:Name" and
 * "exit:Name" entries kept by a ContactRecorder on the objects involved. Events come out of
 * stepping, so a change to a position, collider or object is followed by world.Run before the log
 * is read. Several runs last longer than the contact needs, so that a repeated event would also be
 * caught.
 */
using System.Numerics;
using Spireward.Engine.Physics;
using static Spireward.Engine.Tests.Physics.PhysicsScene;

namespace Spireward.Engine.Tests.Physics;

public class TriggerEventTests
{
    /// <summary>
    /// Both kinds of body must give the same log, whether the hero is moved by the simulation or is
    /// kinematic.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnterAndExitFireOncePerContactOnBothObjects(bool kinematicHero)
    {
        using var world = NewWorld();
        var exit = Box(world, "Exit", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var exitLog = exit.SceneObject.AddComponent<ContactRecorder>();
        var hero = Hero(world, new Vector3(-5, 1, 0), kinematicHero);
        var heroLog = hero.SceneObject.AddComponent<ContactRecorder>();

        world.Run(5, Step);
        Assert.Empty(exitLog.Events);

        // Setting the position puts the hero inside the box, which spans x from -1 to 1, without
        // crossing its side. The contact must come from the overlap itself, and staying inside for
        // 20 steps must not repeat the enter.
        hero.Position = new Vector3(0, 1, 0);
        world.Run(20, Step);
        Assert.Equal(["enter:Hero"], exitLog.Events);
        Assert.Equal(["enter:Exit"], heroLog.Events);

        hero.Position = new Vector3(5, 1, 0);
        world.Run(20, Step);
        Assert.Equal(["enter:Hero", "exit:Hero"], exitLog.Events);
        Assert.Equal(["enter:Exit", "exit:Exit"], heroLog.Events);

        // Coming back after an exit is a new contact, so a second enter is expected.
        hero.Position = new Vector3(0.5f, 1, 0);
        world.Run(3, Step);
        Assert.Equal(["enter:Hero", "exit:Hero", "enter:Hero"], exitLog.Events);
    }

    [Fact]
    public void DisablingEitherColliderEndsTheContactAndEnablingStartsANewOne()
    {
        using var world = NewWorld();
        var chest = Box(world, "Chest", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var chestLog = chest.SceneObject.AddComponent<ContactRecorder>();
        var hero = Hero(world, Vector3.Zero, kinematic: true);
        var heroLog = hero.SceneObject.AddComponent<ContactRecorder>();
        world.Run(2, Step);
        Assert.Equal(["enter:Hero"], chestLog.Events);

        // Nothing moves here; switching the trigger off is what ends the contact, and both sides
        // still get their exit.
        chest.Enabled = false;
        world.Run(5, Step);
        Assert.Equal(["enter:Hero", "exit:Hero"], chestLog.Events);
        Assert.Equal(["enter:Chest", "exit:Chest"], heroLog.Events);

        chest.Enabled = true;
        world.Run(2, Step);
        Assert.Equal(["enter:Hero", "exit:Hero", "enter:Hero"], chestLog.Events);

        // Now the other side of the pair is switched off. The chest must hear of it just as it did
        // when its own collider was disabled.
        hero.GetComponent<CapsuleCollider>()!.Enabled = false;
        world.Run(2, Step);
        Assert.Equal(["enter:Hero", "exit:Hero", "enter:Hero", "exit:Hero"], chestLog.Events);
    }

    [Fact]
    public void DestroyingOrDeactivatingTheOtherObjectEndsTheContact()
    {
        using var world = NewWorld();
        var trap = Box(world, "Area", Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
        var log = trap.SceneObject.AddComponent<ContactRecorder>();
        var first = Hero(world, new Vector3(-1, 0, 0), kinematic: true, name: "First");
        var second = Hero(world, new Vector3(1, 0, 0), kinematic: true, name: "Second");
        world.Run(2, Step);
        // Only the number of enters is checked, since the order in which the two heroes are
        // reported is not part of this test.
        Assert.Equal(2, log.Events.Count);

        // One object is destroyed and the other only deactivated before the same step. Each must
        // give exactly one exit that still carries its name, and a contact count of 0 shows that
        // no pair is left behind.
        world.Destroy(first.SceneObject);
        second.SceneObject.SetActive(false);
        world.Run(3, Step);
        Assert.Equal(1, log.Count("exit:First"));
        Assert.Equal(1, log.Count("exit:Second"));
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Fact]
    public void AHandlerThatSwitchesItsTriggerOffOnEnterFiresOnce()
    {
        using var world = NewWorld();
        var gate = Box(world, "Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var once = gate.SceneObject.AddComponent<OneShot>();
        var hero = Hero(world, new Vector3(0.2f, 0, 0));
        // OneShot disables the trigger from inside the enter callback, while the step is still
        // handling contacts. The remaining steps show that the pair is dropped and not entered
        // again.
        world.Run(30, Step);
        Assert.Equal(1, once.Entered);
        Assert.False(gate.Enabled);
        Assert.Equal(0, world.Physics.ContactCount);
        _ = hero;
    }

    /// <summary>
    /// Three volumes overlap at the origin, two of them triggers, but no object has a Body. At
    /// least one side of a pair needs one before events are sent.
    /// </summary>
    [Fact]
    public void VolumesWithoutABodyOnEitherSideNeverReport()
    {
        using var world = NewWorld();
        var area = Box(world, "Area", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = area.SceneObject.AddComponent<ContactRecorder>();
        Box(world, "Wall", Vector3.Zero, new Vector3(1, 1, 1));
        Sphere(world, "Enemy", Vector3.Zero, 0.5f, trigger: true);
        world.Run(5, Step);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void AnEnemyTriggerWithoutABodyDetectsTheHeroAndTheHeroGetsItToo()
    {
        using var world = NewWorld();
        var enemy = Sphere(world, "Enemy", new Vector3(3, 1, 0), 0.6f, trigger: true);
        var enemyLog = enemy.SceneObject.AddComponent<ContactRecorder>();
        var hero = Hero(world, new Vector3(0, 1, 0));
        var heroLog = hero.SceneObject.AddComponent<ContactRecorder>();
        // Twenty steps of 0.02 s at speed 5 bring the hero's centre to about x = 2, short of the
        // enemy's near edge at 2.4. The capsule's own width makes the contact, and the hero has
        // not passed through, so no exit is expected.
        hero.Velocity = new Vector3(5, 0, 0);
        world.Run(20, Step);
        Assert.Equal(["enter:Hero"], enemyLog.Events);
        Assert.Equal(["enter:Enemy"], heroLog.Events);
    }

    /// <summary>
    /// The hero is a plain box here, so the boss's Body is what lets the pair report. The child's
    /// collider attaches to the Body on its parent, and the event goes to the child's object as
    /// well as to the body's object.
    /// </summary>
    [Fact]
    public void AChildColliderReportsToItsOwnObjectAndToTheBodyObject()
    {
        using var world = NewWorld();
        var boss = world.Create("Boss");
        boss.AddComponent<Body>().IsKinematic = true;
        var bossLog = boss.AddComponent<ContactRecorder>();
        var melee = new SceneObject("Melee", boss);
        var meleeVolume = melee.AddComponent<SphereCollider>();
        meleeVolume.IsTrigger = true;
        var meleeLog = melee.AddComponent<ContactRecorder>();
        var hero = Box(world, "Hero", new Vector3(0.5f, 0, 0), new Vector3(1, 1, 1));
        world.Run(2, Step);
        Assert.Equal(["enter:Hero"], meleeLog.Events);
        Assert.Equal(["enter:Hero"], bossLog.Events);
        Assert.Same(boss.GetComponent<Body>(), meleeVolume.AttachedBody);
        _ = hero;
    }

    /// <summary>
    /// Counts its enters and switches off its own trigger on the first one. It has to sit on an
    /// object with a BoxCollider, which it looks up when the event arrives.
    /// </summary>
    private sealed class OneShot : Component
    {
        public int Entered { get; private set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Entered++;
            GetComponent<BoxCollider>()!.Enabled = false;
        }
    }
}
