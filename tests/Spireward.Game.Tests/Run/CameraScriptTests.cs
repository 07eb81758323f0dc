/*
 * Checks how the camera's sideways limit is picked from the screen shape and how the camera then
 * follows the hero inside it. Each test builds its own in-memory world, sizes the screen before
 * the camera is added, and runs frames so the script can act.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public class CameraScriptTests
{
    /// <summary>
    /// Height over width is 1.78, 1.33, 2.17, 2.0 and 2.06 for these rows, so the limit widens as
    /// the screen gets taller.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2.4f)]
    [InlineData(768, 1024, 1f)]
    [InlineData(1080, 2340, 3.2f)]
    [InlineData(1080, 2160, 2.9f)]
    [InlineData(1440, 2960, 3f)]
    public void TheBandFollowsTheNearestAspectRatio(int width, int height, float band)
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        world.Screen.Resize(width, height);
        var camera = world.Create("Main Camera").AddComponent<CameraScript>();
        world.Tick(1f / 60f);
        Assert.Equal(band, camera.clampValue);
        Assert.Equal(60, world.Time.TargetFrameRate);
    }

    [Fact]
    public void TheCameraSettlesAtTheBandEdgeKeepsItsHeightAndHoldsStillWhilePaused()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        world.Screen.Resize(1080, 1920);
        var camera = world.Create("Main Camera").AddComponent<CameraScript>();
        camera.Transform.Position = new Vector3(0, 14.1f, -12.4f);
        var hero = world.Create("Hero");
        hero.Transform.Position = new Vector3(10, 0, 3);
        camera.player = hero;

        world.Run(600);
        Assert.Equal(2.4f, camera.Transform.Position.X, 3);
        Assert.Equal((14.1f, -12.4f), (camera.Transform.Position.Y, camera.Transform.Position.Z));

        // With time stopped the camera must stay at 2.4 although the hero now stands on the far
        // side.
        hero.Transform.Position = new Vector3(-10, 0, 0);
        world.Time.TimeScale = 0f;
        world.Run(60);
        Assert.Equal(2.4f, camera.Transform.Position.X, 3);
    }
}
