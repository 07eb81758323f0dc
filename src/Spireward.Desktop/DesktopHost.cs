using System.Diagnostics;
using Raylib_cs;
using Spireward.Desktop.Input;
using Spireward.Desktop.Interface;
using Spireward.Desktop.Rendering;
using Spireward.Desktop.Sound;
using Spireward.Engine;

namespace Spireward.Desktop;

/// <summary>
/// Shows a world in a native window: runs its frames, draws the scene and the interface in the
/// world's draw phase, feeds it keyboard, gamepad and mouse, and plays its sounds. The drawing
/// follows the game's "Graphics" preference; multisampling is a property of the window, so a
/// change of it opens the window anew (the world and its sounds carry on).
/// </summary>
/// <remarks>
/// In a window of its own (not a screenshot, not an uncapped benchmark) a frame is first only written
/// down and drawn only when it differs from the one on the screen, or half a second has passed: a
/// menu where nothing moves costs the walk of its scene, not the drawing of it. The host keeps the
/// frame rate itself, sleeping between frames; an unfocused window runs fewer frames a second, a
/// minimised one fewer still and draws nothing.
/// </remarks>
public sealed class DesktopHost
{
    private const float ScreenshotFrameTime = 1f / 60f;
    private const int UnfocusedFrameRate = 20;
    private const int MinimisedFrameRate = 5;

    // A picture that stays the same is drawn again this often all the same (a window uncovered by another shows it).
    private const double StillRedrawSeconds = 0.5;

    private readonly World world;
    private readonly DesktopOptions options;
    private readonly InputReader input;
    private SceneRenderer? scene;
    private QuadBuffer? quads;
    private bool fullscreenKeyHeld;
    private InterfaceRenderer? ui;
    private AudioOutput? sound;
    private WindowPlacement? placement;
    private FrameRecording? recordNext;
    private string? pictureNext;
    private GraphicsQuality rendererDefault = GraphicsQuality.High;
    private bool windowMultisampled;
    private bool focused = true;
    private int framesDrawn;
    private bool screenshotTaken;
    private bool screenshotSaved;
    private bool windowLost;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly FrameOverlay overlay = new();
    private FrameRecording pending = new();
    private FrameRecording? shown;
    private double shownAt;
    private bool showNext = true;
    private bool drawPhaseRan;
    private bool frameShown;
    private int drawCalls = -1;
    private double lastFrameStart = -1;
    private Action? beforeStep;

    public DesktopHost(World world, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        this.world = world;
        this.options = options;
        input = new InputReader(options.SyntheticInput);
    }

    /// <summary>True between <see cref="Open"/> and <see cref="Close"/> while the player has not closed the window.</summary>
    public bool IsRunning => scene is not null && !windowLost && !options.CloseRequested.IsCancellationRequested && !world.QuitRequested && !Raylib.WindowShouldClose() && !screenshotTaken;

    /// <summary>The OpenGL renderer the window got (for example "llvmpipe (LLVM 15.0.6, 256 bits)"), once open.</summary>
    public string? RendererName { get; private set; }

    /// <summary>True when that renderer is a software rasteriser (the window then starts in low quality).</summary>
    public bool SoftwareRenderer => RendererInfo.IsSoftware(RendererName);

    /// <summary>How many times the window has been opened: once, and again at each change of multisampling.</summary>
    public int WindowsOpened { get; private set; }

    /// <summary>Managed bytes the draw phase of the last frame allocated (the scene, the interface and the joystick).</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    /// <summary>Frames whose picture was the one already on the screen, so nothing was drawn.</summary>
    public int FramesUnchanged { get; private set; }

    /// <summary>True when frames are drawn only when their picture changes (a window of its own, not a screenshot or an uncapped benchmark).</summary>
    private bool DrawsOnChange => !TakingScreenshot && !options.Uncapped;

    private bool TakingScreenshot => options.ScreenshotPath is not null;

    /// <summary>The quality the frames are drawn at now: the "Graphics" preference, or the renderer's default without one.</summary>
    private GraphicsQuality Quality => GraphicsPreference.Read(world.Prefs, rendererDefault);

    /// <summary>
    /// Opens the window and runs until it is closed (or the screenshot is saved). Answers the process
    /// exit code. <paramref name="beforeFirstFrame"/> runs once the window is open, before the first
    /// frame: what the world needs only from its first frame on can be got ready meanwhile.
    /// </summary>
    public int Run(Action? beforeFirstFrame = null)
    {
        if (options.CloseRequested.IsCancellationRequested)
        {
            return 0;
        }

        bool opened = Open();
        try
        {
            beforeFirstFrame?.Invoke();
        }
        catch
        {
            if (opened)
            {
                Close();
            }

            throw;
        }

        if (!opened)
        {
            return 1;
        }

        try
        {
            while (IsRunning)
            {
                RunFrame();
            }
        }
        finally
        {
            Close();
        }

        if (TakingScreenshot && !screenshotSaved)
        {
            world.Log.Error($"The screenshot was not saved to {options.ScreenshotPath}.");
            return 1;
        }

        return 0;
    }

    /// <summary>Opens the window and gets it ready to draw the world; false (with the reason in the log) when it cannot be opened.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var display = DisplayProbe.Hold(out string? problem);
        if (display is null)
        {
            world.Log.Error(problem!);
            return false;
        }

        // Without a choice of the player's the window opens plain; a hardware renderer then earns
        // multisampling, which means opening it once more.
        if (!OpenWindow(GraphicsPreference.Chosen(world.Prefs) == GraphicsQuality.High))
        {
            return false;
        }

        RendererName = RendererInfo.Name();
        rendererDefault = RendererInfo.IsSoftware(RendererName) ? GraphicsQuality.Low : GraphicsQuality.High;
        world.Log.Info($"Renderer: {RendererName ?? "unknown"}; graphics {(Quality == GraphicsQuality.High ? "high" : "low")} unless the settings say otherwise.");
        if (!MatchWindowToQuality())
        {
            return false;
        }

        sound = AudioOutput.Open(world, options.AudioOutPath);
        if (options.RememberWindow && !TakingScreenshot)
        {
            placement = new WindowPlacement(world.Prefs);
            placement.Apply();
        }

        world.Render = Draw;
        return true;
    }

    /// <summary>Runs one frame of the world and shows it.</summary>
    public void RunFrame()
    {
        if (!MatchWindowToQuality())
        {
            windowLost = true;
            return;
        }

        double start = clock.Elapsed.TotalSeconds;
        double since = lastFrameStart < 0 ? 0 : start - lastFrameStart;
        lastFrameStart = start;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        HandleWindow();
        input.Read(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float frameTime = TakingScreenshot || options.Uncapped ? ScreenshotFrameTime : (float)since;
        drawPhaseRan = false;
        frameShown = false;
        if (options.Steps is { } driver)
        {
            world.Advance(driver.Pace(frameTime), beforeStep ??= driver.BeforeStep);
        }
        else
        {
            world.Advance(frameTime);
        }
        sound?.Pump(frameTime);
        placement?.Track(frameTime);
        if (!drawPhaseRan)
        {
            // Something took the draw phase away; keep the window alive.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        else if (!frameShown)
        {
            // Showing a frame reads the devices; a frame that showed nothing reads them itself.
            Raylib.PollInputEvents();
        }

        double work = clock.Elapsed.TotalSeconds - start;
        overlay.Add(since, work * 1000.0, GC.GetAllocatedBytesForCurrentThread() - bytesBefore, drawCalls);
        if (!options.Uncapped)
        {
            // A screenshot's frames keep the game's pace too: each advances a fixed 1/60 s, and the back-end's answers
            // arrive in real time, so N frames show what a player sees N/60 s in, however fast the machine draws.
            WaitForNextFrame(start);
        }
    }

    /// <summary>Writes down every draw call of the next frame into <paramref name="recording"/>, to be replayed with bare Raylib calls.</summary>
    public void RecordNextFrame(FrameRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        recordNext = recording;
    }

    /// <summary>Saves the next frame drawn as a PNG picture at <paramref name="path"/>.</summary>
    public void SavePictureOfNextFrame(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        pictureNext = path;
    }

    /// <summary>Sleeps until the next frame is due at the frame rate the world asks for, fewer when the window is unfocused or minimised.</summary>
    private void WaitForNextFrame(double frameStart)
    {
        int rate = Math.Max(1, world.Time.TargetFrameRate);
        if (!TakingScreenshot)
        {
            if (Raylib.IsWindowMinimized())
            {
                rate = Math.Min(rate, MinimisedFrameRate);
            }
            else if (!focused)
            {
                rate = Math.Min(rate, UnfocusedFrameRate);
            }
        }

        double left = frameStart + (1.0 / rate) - clock.Elapsed.TotalSeconds;
        if (left > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    /// <summary>Lets go of the window and everything drawn with it.</summary>
    public void Close()
    {
        placement?.KeepNow();
        placement = null;
        world.Render = null;
        sound?.Dispose();
        sound = null;
        CloseWindow();
    }

    private bool OpenWindow(bool multisampled)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisampled)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!TakingScreenshot && !options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        var (width, height) = options.RememberWindow && !TakingScreenshot && WindowsOpened == 0
            ? new WindowPlacement(world.Prefs).Size(options.Width, options.Height)
            : (options.Width, options.Height);
        Raylib.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("The window could not be opened (is there a display?).");
            return false;
        }

        windowMultisampled = multisampled;
        WindowsOpened++;

        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);

        // The host keeps the pace itself (it sleeps between frames, drawn or not); Raylib must not wait as well.
        Raylib.SetTargetFPS(0);
        showNext = true;

        ui = new InterfaceRenderer();
        scene = new SceneRenderer(ui);
        ui.DrawModelView = scene.DrawModelView;
        return true;
    }

    private void CloseWindow()
    {
        if (scene is null)
        {
            return;
        }

        // What the recordings uploaded belongs to this window's context.
        pending.Dispose();
        shown?.Dispose();
        shown = null;
        scene.Dispose();
        scene = null;
        quads?.Dispose();
        quads = null;
        Gpu.Quads = null;
        ui?.Dispose();
        ui = null;
        Raylib.CloseWindow();
    }

    /// <summary>Opens the window anew when the quality now in force wants multisampling and the window has none, or the other way round.</summary>
    private bool MatchWindowToQuality()
    {
        var quality = Quality;
        bool wanted = quality == GraphicsQuality.High;
        if (wanted != windowMultisampled)
        {
            // Held across the close and the open, so the display server keeps a client throughout.
            using var display = DisplayProbe.Hold(out string? problem);
            if (display is null)
            {
                world.Log.Error(problem!);
                return false;
            }

            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            var position = Raylib.GetWindowPosition();
            CloseWindow();
            if (!OpenWindow(wanted))
            {
                return false;
            }

            if (width > 0 && height > 0 && (width != options.Width || height != options.Height))
            {
                Raylib.SetWindowSize(width, height);
            }

            Raylib.SetWindowPosition((int)position.X, (int)position.Y);
        }

        scene!.Quality = quality;
        return true;
    }

    private void HandleWindow()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0 && (width != world.Screen.Width || height != world.Screen.Height))
        {
            world.Screen.Resize(width, height);
            showNext = true;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            overlay.Visible = !overlay.Visible;
            showNext = true;
        }

        // Read from the world's input, where the keyboard and a script's keys meet. Its keys change once a
        // simulation step and a frame may hold none or several, so the frame sees a press by its own edge.
        bool fullscreenKey = world.Input.GetKey(Key.F11);
        if (fullscreenKey && !fullscreenKeyHeld)
        {
            // Borderless fullscreen keeps the desktop's resolution instead of switching video modes.
            Raylib.ToggleBorderlessWindowed();
        }

        fullscreenKeyHeld = fullscreenKey;

        // A screenshot run must not depend on whether the display hands its window the focus.
        bool nowFocused = TakingScreenshot || Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            showNext = true;
            world.NotifyFocusChanged(nowFocused);
        }
    }

    /// <summary>
    /// The world's draw phase: scene, interface, then the on-screen joystick and the frame figures over everything.
    /// Drawn at once for a screenshot or a benchmark; in a window of its own, written down and drawn only when the
    /// picture changed.
    /// </summary>
    private void Draw()
    {
        if (scene is null || ui is null)
        {
            return;
        }

        drawPhaseRan = true;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var recording = recordNext;
        recordNext = null;
        bool deferred = recording is null && DrawsOnChange;
        if (recording is null && (deferred || overlay.Visible))
        {
            recording = pending;
        }

        recording?.Clear();
        Gpu.Recording = recording;
        Gpu.RecordOnly = deferred;
        Gpu.Quads = quads ??= new QuadBuffer();
        quads.NewFrame();
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (!deferred)
        {
            Raylib.BeginDrawing();
        }

        scene.Draw(world, width, height);
        ui.Draw(world, width, height);
        input.Joystick.Draw();
        overlay.Draw(ui.Fonts(world));
        Gpu.FlushQuads();
        Gpu.Recording = null;
        Gpu.RecordOnly = false;
        drawCalls = recording?.CommandCount ?? -1;
        LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        bool lastScreenshotFrame = TakingScreenshot && framesDrawn + 1 >= options.ScreenshotFrames;
        string? picture = lastScreenshotFrame ? null : pictureNext ?? options.SyntheticInput?.TakePictureRequest();
        if (deferred)
        {
            // Nothing of a minimised window shows; a picture like the one on the screen needs no drawing.
            double now = clock.Elapsed.TotalSeconds;
            bool changed = showNext || picture is not null || !pending.SameAs(shown) || now - shownAt >= StillRedrawSeconds;
            if (Raylib.IsWindowMinimized() || !changed)
            {
                // A picture asked for meanwhile is taken when there is one to show.
                pictureNext = picture;
                FramesUnchanged++;
                return;
            }

            Raylib.BeginDrawing();
            pending.Draw();
            (pending, shown) = (shown ?? new FrameRecording(), pending);
            shownAt = now;
            showNext = false;
        }

        frameShown = true;
        framesDrawn++;
        if (lastScreenshotFrame)
        {
            screenshotSaved = SaveScreenshot(options.ScreenshotPath!);
            screenshotTaken = true;
        }
        else if (picture is not null)
        {
            pictureNext = null;
            SaveScreenshot(picture);
        }

        Raylib.EndDrawing();
        if (framesDrawn == 1)
        {
            world.Log.Info(FormattableString.Invariant($"First frame shown, {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the game started."));
        }
    }

    private bool SaveScreenshot(string path)
    {
        // Flush the batched 2-D drawing, then read the back buffer before it is swapped away.
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (saved)
        {
            world.Log.Info($"Screenshot saved to {full}.");
        }

        return saved;
    }
}
