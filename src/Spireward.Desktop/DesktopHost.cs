using Raylib_cs;
using Spireward.Desktop.Input;
using Spireward.Desktop.Interface;
using Spireward.Desktop.Rendering;
using Spireward.Desktop.Sound;
using Spireward.Engine;

namespace Spireward.Desktop;

/// <summary>
/// Shows a world in a native window: runs its frames, draws the scene and the interface in the
/// world's draw phase, feeds it keyboard, gamepad and mouse, and plays its sounds.
/// </summary>
public sealed class DesktopHost
{
    private const float ScreenshotFrameTime = 1f / 60f;

    private readonly World world;
    private readonly DesktopOptions options;
    private readonly InputReader input;
    private SceneRenderer? scene;
    private bool focused = true;
    private int framesDrawn;
    private bool screenshotTaken;
    private bool screenshotSaved;

    public DesktopHost(World world, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        this.world = world;
        this.options = options;
        input = new InputReader(options.SyntheticInput);
    }

    private bool TakingScreenshot => options.ScreenshotPath is not null;

    /// <summary>Opens the window and runs until it is closed (or the screenshot is saved). Answers the process exit code.</summary>
    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!TakingScreenshot)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.CloseRequested.IsCancellationRequested)
        {
            return 0;
        }

        if (DisplayProbe.Problem() is { } problem)
        {
            world.Log.Error(problem);
            return 1;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("The window could not be opened (is there a display?).");
            return 1;
        }

        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        using var sound = new SoundPlayer(world.Log);
        world.Audio.Player = sound.Play;
        scene = new SceneRenderer();
        world.Render = Draw;
        int targetFrameRate = -1;
        try
        {
            while (!Raylib.WindowShouldClose() && !screenshotTaken && !options.CloseRequested.IsCancellationRequested)
            {
                if (!TakingScreenshot && world.Time.TargetFrameRate != targetFrameRate)
                {
                    targetFrameRate = world.Time.TargetFrameRate;
                    Raylib.SetTargetFPS(targetFrameRate);
                }

                HandleWindow();
                input.Read(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                float frameTime = TakingScreenshot ? ScreenshotFrameTime : Math.Max(0f, Raylib.GetFrameTime());
                int drawnBefore = framesDrawn;
                world.Tick(frameTime);
                if (framesDrawn == drawnBefore)
                {
                    // Something took the draw phase away; keep the window alive.
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    Raylib.EndDrawing();
                }
            }
        }
        finally
        {
            world.Render = null;
            world.Audio.Player = null;
            scene.Dispose();
            scene = null;

            // The next window of this process gets a new graphics context, and may get the same handle:
            // the interface's textures go now, or they would be drawn from stale ids.
            InterfaceRenderer.ReleaseResources();
            Raylib.CloseWindow();
        }

        if (TakingScreenshot && !screenshotSaved)
        {
            world.Log.Error($"The screenshot was not saved to {options.ScreenshotPath}.");
            return 1;
        }

        return 0;
    }

    private void HandleWindow()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0 && (width != world.Screen.Width || height != world.Screen.Height))
        {
            world.Screen.Resize(width, height);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // Borderless fullscreen keeps the desktop's resolution instead of switching video modes.
            Raylib.ToggleBorderlessWindowed();
        }

        // A screenshot run must not depend on whether the display hands its window the focus.
        bool nowFocused = TakingScreenshot || Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            world.NotifyFocusChanged(nowFocused);
        }
    }

    /// <summary>The world's draw phase: scene, interface, then the on-screen joystick over everything.</summary>
    private void Draw()
    {
        if (scene is null)
        {
            return;
        }

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        scene.Draw(world, width, height);
        InterfaceRenderer.Draw(world, width, height);
        input.Joystick.Draw();
        framesDrawn++;
        if (TakingScreenshot && framesDrawn >= options.ScreenshotFrames)
        {
            SaveScreenshot(options.ScreenshotPath!);
            screenshotTaken = true;
        }
        else if (options.SyntheticInput?.TakePictureRequest() is { } picture)
        {
            SaveScreenshot(picture);
        }

        Raylib.EndDrawing();
    }

    private void SaveScreenshot(string path)
    {
        // Flush the batched 2-D drawing, then read the back buffer before it is swapped away.
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        screenshotSaved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (screenshotSaved)
        {
            world.Log.Info($"Screenshot saved to {full}.");
        }
    }
}
