using Spireward.App.Sandbox;
using Spireward.Desktop;
using Spireward.Engine;

namespace Spireward.EndToEnd.Tests.Drawing;

/// <summary>
/// In a window of its own the game draws a frame only when its picture changes: a scene that has come to
/// rest is not drawn again every frame, and the first frame after a change draws the changed picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StillFrameDrawingTests
{
    [Fact]
    public void A_scene_at_rest_is_not_drawn_again_and_a_change_is_drawn_at_once()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-still-").FullName;
        string picture = Path.Combine(work, "changed.png");
        var world = new World(new WorldOptions { Seed = 3, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        world.Prefs.SetInt("Graphics", 0);
        world.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        world.Scenes.LoadNow(SandboxScene.Name);
        var host = new DesktopHost(world, new DesktopOptions { Width = 540, Height = 960 });
        Assert.True(host.Open());
        try
        {
            // The follower walks up to the hero and stops; from then on the picture stays the same.
            int frames = 0;
            while (host.FramesUnchanged < 20 && frames++ < 600)
            {
                host.RunFrame();
            }

            Assert.True(host.FramesUnchanged >= 20, $"every frame was drawn again ({frames} frames)");
            int still = host.FramesUnchanged;
            world.MainCamera!.Background = new Color(0f, 1f, 0f);
            host.RunFrame();
            Assert.Equal(still, host.FramesUnchanged);
            host.RunFrame();
            Assert.Equal(still + 1, host.FramesUnchanged);

            host.SavePictureOfNextFrame(picture);
            host.RunFrame();
        }
        finally
        {
            host.Close();
        }

        var sky = PngImage.Load(picture)[270, 4];
        Assert.True(sky.G > 200 && sky.R < 60 && sky.B < 60, $"the changed background is not drawn: {sky} (picture: {picture})");
        Directory.Delete(work, recursive: true);
    }
}
