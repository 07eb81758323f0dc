/*
 * Checks how physics bodies stop, slide, get pushed out and report contacts, one fixed step at a
 * time. Worlds and most shapes come from the static helpers of PhysicsScene, and ContactRecorder
 * keeps contact events as strings such as "hit:Wall", so a test can compare both their order and
 * their number. Tests that press a hero against a solid set its velocity before every tick, so
 * that a contact which changes the velocity cannot end the push. The projectile tests set it once
 * and let the body fly.
 */
using System.Numerics;
using Spireward.Engine.Physics;
using static Spireward.Engine.Tests.Physics.PhysicsScene;

namespace Spireward.Engine.Tests.Physics;

public class BodyMotionTests
{
    [Fact]
    public void AVelocityBodyStopsAtAWallAndReportsOneCollision()
    {
        using var world = NewWorld();
        var wall = Box(world, "Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 10), layer: Layers.Walls);
        var wallLog = wall.SceneObject.AddComponent<ContactRecorder>();
        var hero = Hero(world, new Vector3(0, 1, 0));
        var heroLog = hero.SceneObject.AddComponent<ContactRecorder>();

        float furthest = 0f;
        for (int i = 0; i < 100; i++)
        {
            hero.Velocity = new Vector3(6, 0, 0);
            world.Tick(Step);
            // Keeps the largest value over the whole run, so sinking into the wall for even one
            // step would show.
            furthest = MathF.Max(furthest, hero.Position.X);
        }

        // The wall's face is at x = 2.5 and the capsule's radius is 0.5.
        Assert.InRange(furthest, 1.98f, 2.0001f);
        // The hero reaches the wall after about 17 steps and keeps pushing for the rest, yet each
        // side hears of the contact once, not once per step.
        Assert.Equal(["hit:Wall"], heroLog.Events);
        Assert.Equal(["hit:Hero"], wallLog.Events);
        Assert.Equal(1f, hero.Position.Y, 3);
    }

    // A tilted slab comes down on the capsule's head: pushed out along the slab's face it goes down, unless its height
    // is frozen, when only the level part of the push moves it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASolidPressingFromAboveMovesABodyLevelOnlyWhenItsHeightIsFrozen(bool frozen)
    {
        using var world = NewWorld();
        var slab = Box(world, "Slab", new Vector3(0.3f, 2.2f, 0f), new Vector3(2f, 0.6f, 2f));
        // The tilt gives the push a sideways part. Under a level slab the push would be straight
        // down, and the frozen body would have nothing to move it aside.
        slab.Transform.Rotation = Rotation.Euler(0f, 0f, 20f);
        var hero = Hero(world, new Vector3(0, 1, 0));
        hero.FreezePositionY = frozen;
        for (int i = 0; i < 10; i++)
        {
            // The frozen body also gets an upward velocity, which would lift it 0.6 in ten steps
            // if the freeze covered only the push from the slab.
            hero.Velocity = new Vector3(0f, frozen ? 3f : 0f, 0f);
            world.Tick(Step);
        }

        if (frozen)
        {
            // Exact equality, because a frozen coordinate must not change even by rounding.
            Assert.Equal(1f, hero.Position.Y);
            Assert.True(MathF.Abs(hero.Position.X) > 0.05f, $"not pushed aside: {hero.Position}");
        }
        else
        {
            Assert.True(hero.Position.Y < 0.95f, $"not pushed down: {hero.Position}");
        }
    }

    [Fact]
    public void ABodyPushingDiagonallyIntoAWallSlidesAlongIt()
    {
        using var world = NewWorld();
        // Forty units long, so the hero cannot slide past its end during the test.
        Box(world, "Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 40));
        var hero = Hero(world, new Vector3(0, 1, 0));
        for (int i = 0; i < 100; i++)
        {
            hero.Velocity = new Vector3(4, 0, 4);
            world.Tick(Step);
        }

        Assert.InRange(hero.Position.X, 1.98f, 2.0001f);
        // A speed of 4 over 100 steps of 0.02 seconds gives 8, so the wall takes away only the
        // part of the motion that points into it.
        Assert.InRange(hero.Position.Z, 7.9f, 8.01f);
    }

    /// <summary>
    /// Both faces are at 2.5, so the capsule must end at 2 on each axis: being pushed out of one
    /// wall must not leave it inside the other.
    /// </summary>
    [Fact]
    public void ABodyInACornerStopsOnBothWalls()
    {
        using var world = NewWorld();
        Box(world, "East", new Vector3(3, 1, 0), new Vector3(1, 2, 10));
        var north = Box(world, "North", new Vector3(0, 1, 3), new Vector3(10, 2, 1));
        north.Transform.Rotation = Rotation.Euler(0, 0, 0);
        var hero = Hero(world, Vector3.Zero + new Vector3(0, 1, 0));
        for (int i = 0; i < 100; i++)
        {
            hero.Velocity = new Vector3(5, 0, 5);
            world.Tick(Step);
        }

        Assert.InRange(hero.Position.X, 1.98f, 2.0001f);
        Assert.InRange(hero.Position.Z, 1.98f, 2.0001f);
    }

    [Fact]
    public void KinematicBodiesMoveOnlyByCodeAndPassThroughWalls()
    {
        using var world = NewWorld();
        Box(world, "Wall", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 10));
        var shot = Hero(world, new Vector3(0, 1, 0), kinematic: true);
        shot.Velocity = new Vector3(10, 0, 0);
        world.Run(10, Step);
        // The box spans x = 0 to 1 and overlaps the body from the start. Staying exactly in place
        // shows that neither its velocity, worth 2 units over ten steps, nor the overlap moves a
        // kinematic body.
        Assert.Equal(new Vector3(0, 1, 0), shot.Position);
    }

    /// <summary>
    /// The wall spans x = 1.9 to 2.1. A discrete ball is tested at 0 and then at 3, touching it at
    /// neither, while a continuous one must be stopped on the near side.
    /// </summary>
    [Theory]
    [InlineData(CollisionMode.Discrete, true)]
    [InlineData(CollisionMode.Continuous, false)]
    public void OnlyContinuousBodiesCannotTunnelThroughAThinWall(CollisionMode mode, bool passes)
    {
        using var world = NewWorld();
        Box(world, "Wall", new Vector3(2, 0, 0), new Vector3(0.2f, 2, 10));
        var ball = Sphere(world, "Ball", Vector3.Zero, 0.1f);
        var body = ball.SceneObject.AddComponent<Body>();
        body.CollisionMode = mode;
        body.Velocity = new Vector3(150, 0, 0); // 3 units per step
        world.Run(3, Step);
        Assert.Equal(passes, body.Position.X > 2f);
    }

    /// <summary>
    /// The projectile also moves 3 units per step and overlaps the wall at the end of none of them,
    /// so the events must come from the path in between.
    /// </summary>
    [Fact]
    public void AFastTriggerProjectileReportsTheThinWallItFliesThrough()
    {
        using var world = NewWorld();
        var wall = Box(world, "Wall", new Vector3(2, 0, 0), new Vector3(0.2f, 2, 10), layer: Layers.Walls);
        var wallLog = wall.SceneObject.AddComponent<ContactRecorder>();
        var projectile = world.Create("Projectile");
        var capsule = projectile.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.1f;
        capsule.Height = 0.6f;
        capsule.Direction = CapsuleAxis.Z;
        var body = projectile.AddComponent<Body>();
        body.CollisionMode = CollisionMode.Continuous;
        body.Velocity = new Vector3(150, 0, 0);
        var log = projectile.AddComponent<ContactRecorder>();

        world.Run(3, Step);
        Assert.True(body.Position.X > 4f, "a trigger is not stopped by walls");
        // Entering and leaving are both reported, in that order and once each, although the whole
        // crossing takes less than one step.
        Assert.Equal(["enter:Wall", "exit:Wall"], log.Events);
        Assert.Equal(["enter:Projectile", "exit:Projectile"], wallLog.Events);
    }

    [Fact]
    public void AVelocityBodyIsPushedOutOfAKinematicBodyAndBothHearOfIt()
    {
        using var world = NewWorld();
        var boss = world.Create("Boss");
        boss.AddComponent<SphereCollider>().Radius = 1f;
        boss.AddComponent<Body>().IsKinematic = true;
        var bossLog = boss.AddComponent<ContactRecorder>();
        var hero = Hero(world, new Vector3(5, 0, 0));
        var heroLog = hero.SceneObject.AddComponent<ContactRecorder>();
        // The two are well apart during these steps, so any contact logged later comes from the
        // lunge.
        world.Run(2, Step);

        // The boss lunges onto the hero.
        boss.Transform.Position = new Vector3(4.2f, 0, 0);
        world.Run(10, Step);
        Assert.Equal(["hit:Hero"], bossLog.Events);
        Assert.Equal(["hit:Boss"], heroLog.Events);
        // The radii of 1 and 0.5 keep the centres 1.5 apart, so the hero is pushed from 5 to at
        // least 5.7. The boss stays put because it is kinematic, and the hero makes all the room.
        Assert.True(hero.Position.X >= 4.2f + 1.5f - 0.001f, $"hero at {hero.Position.X}");
    }
}
