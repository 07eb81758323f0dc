/*
 * Drives the sandbox scene without a window and checks movement, the pad and path finding by
 * reading positions, colours and recorded audio. Each test gets a world of its own from Open, sets
 * the stick axes where it needs them, advances the world, and then asserts. The caller owns the
 * returned world and disposes it through a using declaration.
 */
using System.Numerics;
using Spireward.App.Sandbox;
using Spireward.Engine;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;

namespace Spireward.EndToEnd.Tests.Sandbox;

/// <summary>The sandbox scene on a headless world: the stick moves the capsule, walls stop it, the pad lights up.</summary>
public sealed class SandboxSceneTests
{
    private static (World World, SceneObject Hero) Open()
    {
        // Preferences stay in memory, so one test's settings cannot reach another.
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        world.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        world.Scenes.LoadNow(SandboxScene.Name);
        world.Run(2);
        return (world, world.Find("Hero") ?? throw new InvalidOperationException("The sandbox has no hero."));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    public void TheStickMovesTheCapsuleUntilAWallStopsIt(float horizontal, float vertical)
    {
        var (world, hero) = Open();
        using var _ = world;
        var start = hero.Transform.Position;
        world.Input.SetAxis(Input.Horizontal, horizontal);
        world.Input.SetAxis(Input.Vertical, vertical);
        // The short run proves the direction: the dot product with the stick's vector must exceed
        // 1, so sliding sideways or backwards fails. The long run after it, with the stick still
        // held, leaves time to reach the wall.
        world.Run(30);
        var moved = hero.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, new Vector3(horizontal, 0f, vertical)) > 1f, $"The capsule moved by {moved}.");

        world.Run(600);
        var end = hero.Transform.Position;
        Assert.InRange(end.X, -SandboxScene.HalfWidth, SandboxScene.HalfWidth);
        Assert.InRange(end.Z, SandboxScene.NearZ, SandboxScene.FarZ);
        // Sideways cases measure from the centre, so either side wall gives HalfWidth - 0.45. The
        // vertical case measures from NearZ and expects 0.45, which fits only a stick held at -1;
        // a case towards FarZ would need its own reach.
        float reach = horizontal != 0f ? MathF.Abs(end.X) : end.Z - SandboxScene.NearZ;
        float expected = horizontal != 0f ? SandboxScene.HalfWidth - 0.45f : 0.45f;
        Assert.True(MathF.Abs(reach - expected) < 0.1f, $"The capsule should rest against the wall, but stopped at {end}.");
    }

    [Fact]
    public void ThePadIsLitOnlyWhileTheCapsuleStandsOnIt()
    {
        var (world, hero) = Open();
        using var _ = world;
        var pad = world.Find("Pad")!;
        var renderer = pad.GetComponent<MeshRenderer>()!;
        Assert.Equal(SandboxPad.IdleColor, renderer.Color);

        // Dividing by the length turns the offset into a direction, so the stick is never pushed
        // beyond 1.
        var toPad = SandboxScene.PadPosition - hero.Transform.Position;
        world.Input.SetAxis(Input.Horizontal, toPad.X / toPad.Length());
        world.Input.SetAxis(Input.Vertical, toPad.Z / toPad.Length());
        Assert.True(world.RunUntil(() => pad.GetComponent<SandboxPad>()!.IsLit, 120), "The pad did not light up under the capsule.");
        Assert.Equal(SandboxPad.LitColor, renderer.Color);
        // Exactly one sound since the world opened: lighting the pad plays it once, not on every
        // step the capsule stays there.
        Assert.Single(world.Audio.Recorded);

        world.Input.SetAxis(Input.Horizontal, 1f);
        world.Input.SetAxis(Input.Vertical, 0f);
        Assert.True(world.RunUntil(() => !pad.GetComponent<SandboxPad>()!.IsLit, 120), "The pad stayed lit after the capsule left.");
        Assert.Equal(SandboxPad.IdleColor, renderer.Color);
    }

    [Fact]
    public void TheAgentWalksAroundTheObstacleToTheCapsule()
    {
        var (world, hero) = Open();
        using var _ = world;
        var agent = world.Find("Agent")!;
        var legs = agent.GetComponent<NavAgent>()!;
        var obstacle = world.Find("Obstacle")!.GetComponent<BoxCollider>()!;
        var (min, max) = (obstacle.BoundsMin, obstacle.BoundsMax);
        // The obstacle check sits inside the condition so that it covers the walk, not just its
        // end. The comparisons are strict, so touching an edge passes.
        bool reached = world.RunUntil(
            () =>
            {
                var p = agent.Transform.Position;
                Assert.False(p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z, $"The agent walked through the obstacle at {p}.");
                // Distance counts only once a path is there, so an agent still waiting for its
                // route is not taken as arrived.
                return !legs.PathPending && legs.HasPath && legs.RemainingDistance <= legs.StoppingDistance + 0.05f;
            },
            900);

        var gap = agent.Transform.Position - hero.Transform.Position;
        // Height is dropped because only the distance along the floor matters.
        gap.Y = 0f;
        Assert.True(reached, $"The agent did not reach the capsule; it is {gap.Length():0.00} away, {legs.RemainingDistance:0.00} along its path.");
        Assert.InRange(gap.Length(), 0.5f, legs.StoppingDistance + 0.5f);
    }
}
