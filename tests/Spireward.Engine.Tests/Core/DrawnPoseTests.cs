using System.Numerics;

namespace Spireward.Engine.Tests.Core;

public class DrawnPoseTests
{
    private const float Step = World.SimulationStep;

    /// <summary>Each step: one unit along X and a quarter turn about Y, or what <see cref="Move"/> says instead.</summary>
    private sealed class Mover : Component
    {
        public Action<Transform>? Move;

        protected internal override void Update()
        {
            if (Move is { } move)
            {
                move(Transform);
                return;
            }

            Transform.Position += Vector3.UnitX;
            Transform.Rotate(new Vector3(0, 90, 0));
        }
    }

    private static (World World, Transform Moving) Scene()
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        var moving = world.Create("Moving");
        moving.AddComponent<Mover>();
        world.Step();
        return (world, moving.Transform);
    }

    [Fact]
    public void AMovingObjectIsDrawnBetweenItsLastTwoStepsByTheRemainderOfTheFrame()
    {
        var (world, moving) = Scene();
        using var _ = world;
        var child = new SceneObject("Child", moving.SceneObject);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        float x = moving.Position.X;

        // One step and half of the next: halfway from where the step began, a turn of 45°, the child swung with it.
        Assert.Equal(1, world.Advance(Step * 1.5f));
        Assert.Equal(0.5f, world.InterpolationAlpha, 3);
        var drawn = world.DrawnPose(moving);
        Assert.Equal(x + 1, moving.Position.X, 4);
        Assert.Equal(x + 0.5f, drawn.Position.X, 3);
        Assert.Equal(45f, Angle(drawn.Rotation, moving.Rotation), 1);
        Assert.Equal(Vector3.Distance(moving.Position, child.Transform.Position), Vector3.Distance(drawn.Position, world.DrawnPose(child.Transform).Position), 3);
        Assert.NotEqual(child.Transform.Position.Z, world.DrawnPose(child.Transform).Position.Z, 2);

        // The rest of that step: the picture reaches the step before, one behind the simulation.
        Assert.Equal(1, world.Advance(Step * 0.5f));
        Assert.Equal(0f, world.InterpolationAlpha, 3);
        Assert.Equal(moving.Position.X - 1, world.DrawnPose(moving).Position.X, 3);

        // A frame too short for a step draws further along without moving anything.
        Assert.Equal(0, world.Advance(Step * 0.25f));
        Assert.Equal(moving.Position.X - 0.75f, world.DrawnPose(moving).Position.X, 3);

        // A step on its own is drawn as it stands, exactly.
        world.Step();
        Assert.Equal(new DrawnPose(moving.Position, moving.Rotation, moving.LossyScale), world.DrawnPose(moving));
        Assert.Equal(child.Transform.Position, world.DrawnPose(child.Transform).Position);
    }

    public static TheoryData<string> Jumps => ["teleport", "snap", "new", "reactivated", "reparented"];

    [Theory]
    [MemberData(nameof(Jumps))]
    public void WhatJumpedOrAppearedThisStepIsDrawnWhereItIs(string jump)
    {
        var (world, moving) = Scene();
        using var _ = world;
        var parent = world.Create("Parent");
        parent.Transform.Position = new Vector3(0, 0, 3);
        var mover = moving.SceneObject.GetComponent<Mover>()!;
        Transform target = moving;
        switch (jump)
        {
            case "teleport":
                mover.Move = t => t.Position += new Vector3(Transform.DrawnJumpDistance + 1, 0, 0);
                break;
            case "snap":
                mover.Move = t =>
                {
                    t.Position += Vector3.UnitX;
                    t.Snap();
                };
                break;
            case "new":
                // Made in the step and put in place at once, as a shot from a pool's first fill.
                mover.Move = t =>
                {
                    var shot = world.Create("Shot");
                    shot.Transform.Position = t.Position + Vector3.UnitZ;
                    target = shot.Transform;
                };
                break;
            case "reactivated":
                // Put back in its pool and taken again in the same step, a short way off.
                mover.Move = t =>
                {
                    t.SceneObject.SetActive(false);
                    t.SceneObject.SetActive(true);
                    t.Position += Vector3.UnitX;
                };
                break;
            case "reparented":
                mover.Move = t => t.SetParent(parent.Transform, keepWorld: false);
                break;
        }

        var before = target.Position;
        world.Advance(Step * 1.5f);
        Assert.Equal(0.5f, world.InterpolationAlpha, 3);
        if (jump != "new")
        {
            Assert.NotEqual(before, target.Position);
        }

        Assert.Equal(target.Position, world.DrawnPose(target).Position);
        Assert.Equal(target.Rotation, world.DrawnPose(target).Rotation);
    }

    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;
}
