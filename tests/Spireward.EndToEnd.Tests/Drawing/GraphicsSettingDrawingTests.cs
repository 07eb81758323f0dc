using Spireward.App.Sandbox;
using Spireward.Desktop;
using Spireward.Engine;

namespace Spireward.EndToEnd.Tests.Drawing;

/// <summary>
/// The Graphics setting changed while the game runs, as the settings toggle changes it: high quality
/// needs a multisampled window, so the window opens anew each way, and everything drawn with the old
/// window (fonts, pictures, meshes, programs) must be made again for the new one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GraphicsSettingDrawingTests
{
    [Fact]
    public void SwitchingTheSettingBackAndForthOpensTheWindowAnewAndKeepsDrawing()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-graphics-").FullName;
        string picture = Path.Combine(work, "after.png");
        using var world = new World(new WorldOptions { Seed = 3, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        world.Prefs.SetInt("Graphics", 0);
        world.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        world.Scenes.LoadNow(SandboxScene.Name);
        world.Create("Toggle").AddComponent<SettingToggle>();

        var host = new DesktopHost(world, new DesktopOptions { Width = 540, Height = 960, ScreenshotPath = picture, ScreenshotFrames = 12 });
        Assert.Equal(0, host.Run());
        Assert.Equal(3, host.WindowsOpened);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);

        // Drawn after the second opening: the floor's green where the floor is.
        var image = PngImage.Load(picture);
        var floor = image[270, 700];
        Assert.True(floor.G > 60 && floor.G > floor.R + 20, $"no floor at the bottom middle: {floor} (picture: {picture})");
        Directory.Delete(work, recursive: true);
    }

    /// <summary>Switches the setting to high at the fourth frame and back to low at the eighth.</summary>
    private sealed class SettingToggle : Component
    {
        private int frame;

        protected override void Update()
        {
            frame++;
            if (frame == 4)
            {
                World.Prefs.SetInt("Graphics", 1);
            }
            else if (frame == 8)
            {
                World.Prefs.SetInt("Graphics", 0);
            }
        }
    }
}
