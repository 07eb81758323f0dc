using System.Numerics;
using Spireward.Engine.Animation;
using Spireward.Engine.Audio;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;

namespace Spireward.Engine;

/// <summary>Settings of a new <see cref="World"/>.</summary>
public sealed record WorldOptions
{
    /// <summary>Seed of <see cref="World.Random"/>; fixed by tests, taken from the clock by the desktop host.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The persistent data folder; null keeps files in a fresh temporary folder, deleted with the world.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Keep the preferences in memory only.</summary>
    public bool InMemoryPrefs { get; init; }
}

/// <summary>
/// The engine: scenes, components, time, sequences, physics, navigation, animation, assets,
/// interface, sound and input, advanced one frame at a time by <see cref="Tick"/>. Disposing it deletes the
/// temporary data folder it made for itself; a data folder it was given stays.
/// </summary>
public sealed class World : IDisposable
{
    private readonly SlotList<Component, UpdateSlot> updates = new();
    private readonly SlotList<Component, FixedUpdateSlot> fixedUpdates = new();
    private readonly SlotList<Component, LateUpdateSlot> lateUpdates = new();
    private readonly SlotList<Component, FocusSlot> focusListeners = new();
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> startPass = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<Component> pendingComponentDestroy = [];
    private readonly List<bool> focusChanges = [];
    private readonly List<Camera> cameras = [];
    private readonly Lock focusGate = new();
    private readonly bool ownsDataFolder;
    private double fixedAccumulator;
    private double stepAccumulator;
    private bool inFrame;
    private readonly List<Action> betweenSteps = [];
    private ClockState frameStartClock;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        ownsDataFolder = options.DataFolder is null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "spireward-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Prefs = options.InMemoryPrefs ? new Prefs() : new Prefs(Path.Combine(DataFolder, "settings.json"));
        if (Prefs.DamagedFileKeptAs is { } aside)
        {
            Log.Warning($"The settings file was damaged; it is kept as {Path.GetFileName(aside)} and the settings start from their defaults.");
        }

        Random = new Rng(options.Seed);
        Sequences = new SequenceRunner(this);
        Timers = new TimerQueue(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Animation = new AnimationSystem(this);
        Interface = new InterfaceSystem(this);
        Assets = new AssetRegistry(this);
        Scenes = new SceneManager(this);
        Audio = new AudioSystem(this);
    }

    public GameTime Time { get; } = new();

    /// <summary>Deletes the temporary data folder the world made for itself, with whatever was written into it.</summary>
    public void Dispose()
    {
        if (!ownsDataFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The temporary data folder {DataFolder} could not be deleted: {ex.Message}");
        }
    }

    public Log Log { get; } = new();

    public MainThread MainThread { get; } = new();

    public Input Input { get; } = new();

    public Screen Screen { get; } = new();

    public Rng Random { get; }

    public Prefs Prefs { get; }

    /// <summary>The persistent data folder: local files of the game live here.</summary>
    public string DataFolder { get; }

    public SequenceRunner Sequences { get; }

    public TimerQueue Timers { get; }

    public PhysicsWorld Physics { get; }

    public NavigationSystem Navigation { get; }

    public AnimationSystem Animation { get; }

    public InterfaceSystem Interface { get; }

    public AssetRegistry Assets { get; }

    public SceneManager Scenes { get; }

    public AudioSystem Audio { get; }

    /// <summary>The game's services of this world (its back-end client, store, sign-in, …), one per type.</summary>
    public ServiceSet Services { get; } = new();

    /// <summary>Frame phase 8: the host draws here. Headless worlds leave it empty.</summary>
    public Action? Render { get; set; }

    /// <summary>True once the game has asked to end (the player confirmed QUIT); the host closes its window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game as its window's close button would.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Number of components whose Update runs each frame.</summary>
    public int UpdatingComponentCount => updates.Count;

    /// <summary>
    /// The first live camera tagged "MainCamera" in scene order. Asked for every frame, so it looks
    /// through the running cameras only (there are one or two) and walks the scenes only when
    /// several are tagged, to settle which comes first.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? only = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (camera.IsActiveAndEnabled && camera.SceneObject.CompareTag(Camera.MainCameraTag))
                {
                    if (only is not null)
                    {
                        return FindMainCameraSlow();
                    }

                    only = camera;
                }
            }

            return only;
        }
    }

    // ---- objects -----------------------------------------------------------------------------

    /// <summary>Adds a root object to the active scene.</summary>
    public SceneObject Add(SceneObject root) => Scenes.Active.Add(root);

    /// <summary>Makes a new empty object at the root of the active scene.</summary>
    public SceneObject Create(string name) => Add(new SceneObject(name));

    /// <summary>
    /// A copy of an object tree, at the root of the active scene (or under <paramref name="parent"/>,
    /// local placement kept). With <paramref name="active"/> the copy's own active flag is set before
    /// it enters the scene, so a copy made inactive runs no component code until it is switched on.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool? active = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(original);
        if (active is { } flag)
        {
            copy.SetActive(flag);
        }

        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            Scenes.Active.Add(copy);
        }

        return copy;
    }

    /// <summary>A copy of an object tree at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(original);
        copy.Transform.SetPositionAndRotation(position, rotation);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorld: true);
        }
        else
        {
            Scenes.Active.Add(copy);
        }

        return copy;
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        pendingDestroy.Add(obj);
    }

    /// <summary>Removes a component from its object at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        pendingComponentDestroy.Add(component);
    }

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (root.Scene is { } scene && !ReferenceEquals(scene, Scenes.Kept))
        {
            scene.MoveRootTo(root, Scenes.Kept);
        }
        else if (root.Scene is null)
        {
            Scenes.Kept.Add(root);
        }
    }

    /// <summary>The first active object with this name in the loaded scenes (kept objects included).</summary>
    public SceneObject? Find(string name)
    {
        var kept = Scenes.Kept.Find(name);
        if (kept is not null)
        {
            return kept;
        }

        foreach (var scene in Scenes.Loaded)
        {
            var found = scene.Find(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var root in Scenes.Kept.Roots)
        {
            Scenes.Kept.CollectWithTag(root, tag, results);
        }

        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                scene.CollectWithTag(root, tag, results);
            }
        }

        return results;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every root object of the kept scene and of the loaded scenes.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var root in Scenes.Kept.Roots)
        {
            yield return root;
        }

        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                yield return root;
            }
        }
    }

    /// <summary>Reports that the window gained or lost the focus; handlers run at the start of the next frame. Thread-safe.</summary>
    public void NotifyFocusChanged(bool focused)
    {
        lock (focusGate)
        {
            focusChanges.Add(focused);
        }
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>
    /// Advances the world by one frame of <paramref name="unscaledDeltaTime"/> real seconds, in this order:
    /// 1. actions posted through <see cref="MainThread"/>, then focus changes;
    /// 2. input is read, and the interface routes the pointer;
    /// 3. fixed steps while the accumulated game time allows: FixedUpdate, then physics
    ///    (bodies move, contacts resolve, trigger and collision events);
    /// 4. Start for new components, then Update;
    /// 5. asset loads and scene operations complete, navigation agents move, scheduled calls run,
    ///    and sequences waiting on time, the next frame, a condition or a load resume;
    /// 6. animation state machines advance (their events and state behaviours run here);
    /// 7. LateUpdate;
    /// 8. the host draws (<see cref="Render"/>);
    /// 9. end-of-frame sequences resume, then what was destroyed this frame is removed.
    /// </summary>
    public void Tick(float unscaledDeltaTime)
    {
        InterpolationAlpha = 1f;
        TickFrame(unscaledDeltaTime, draw: true);
    }

    /// <summary>Length of one simulation step in real seconds: the world advances by these whatever the frame rate.</summary>
    public const float SimulationStep = 1f / 60f;

    /// <summary>
    /// Advances the world by a frame of <paramref name="realSeconds"/> in whole <see cref="SimulationStep"/> ticks, the
    /// remainder carried to the next frame, and draws once: a frame rate changes how often the world is drawn, never
    /// what it computes. <paramref name="beforeStep"/> runs before each step (a recorded or scripted player's input).
    /// The picture is drawn <see cref="InterpolationAlpha"/> of the way from the step before the last to the last, so
    /// motion is smooth at any frame rate and lags the simulation by at most one step. Returns the number of steps run.
    /// </summary>
    public int Advance(float realSeconds, Action? beforeStep = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(realSeconds);
        // A stall (a breakpoint, a dragged window) must not turn into a flood of steps.
        stepAccumulator += MathF.Min(realSeconds, Time.MaximumDeltaTime);
        int steps = (int)Math.Floor((stepAccumulator + 1e-9) / SimulationStep);
        stepAccumulator = Math.Max(0, stepAccumulator - (steps * (double)SimulationStep));
        InterpolationAlpha = (float)Math.Clamp(stepAccumulator / SimulationStep, 0, 1);
        for (int i = 0; i < steps; i++)
        {
            beforeStep?.Invoke();
            TickFrame(SimulationStep, draw: i == steps - 1);
        }

        if (steps == 0)
        {
            Render?.Invoke();
        }

        return steps;
    }

    /// <summary>Runs exactly one <see cref="SimulationStep"/>, drawn when <paramref name="draw"/> (a replay steps the world itself).</summary>
    public void Step(bool draw = false)
    {
        InterpolationAlpha = 1f;
        TickFrame(SimulationStep, draw);
    }

    /// <summary>
    /// How far the world is into the next step after <see cref="Advance"/>, 0..1: the picture shows each object this
    /// far from where the step before the last left it to where it stands. <see cref="Tick"/> and <see cref="Step"/>
    /// set it to 1, and draw what they computed as it stands. Nothing in a step reads it.
    /// </summary>
    public float InterpolationAlpha { get; private set; } = 1f;

    /// <summary>Where to draw <paramref name="transform"/> this frame (see <see cref="InterpolationAlpha"/>).</summary>
    public DrawnPose DrawnPose(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.Drawn(Time.FrameCount, InterpolationAlpha);
    }

    /// <summary>
    /// The clocks the current step started on: inside a frame, as they stood before it advanced them; between frames, as
    /// they stand (the next step starts on them).
    /// </summary>
    public ClockState StepStartClock => inFrame ? frameStartClock : Time.Capture(fixedAccumulator);

    /// <summary>
    /// Runs <paramref name="action"/> between two steps: at once when called between frames, else once the current
    /// frame has run all its phases. The one point where a player's choice can reach the world whatever the frame
    /// phase that heard it, so a replay that applies it before the next step does the very same.
    /// </summary>
    public void BetweenSteps(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (inFrame)
        {
            betweenSteps.Add(action);
        }
        else
        {
            action();
        }
    }

    /// <summary>Sets the clocks to <paramref name="clock"/> between frames, so the next step starts on them.</summary>
    public void RestoreClock(ClockState clock)
    {
        if (inFrame)
        {
            throw new InvalidOperationException("The clocks can be set only between frames.");
        }

        Time.Restore(clock);
        fixedAccumulator = clock.FixedAccumulator;
    }

    /// <summary>The world's state as a digest: the scene graph, the random generator and the clocks.</summary>
    public StateHash HashState()
    {
        var hash = new StateHash().Add(Time.FrameCount).Add(Time.Time).Add(Time.FixedTime).Add(Time.TimeScale);
        Random.AddTo(hash);
        return hash.AddScenes(this);
    }

    private void TickFrame(float unscaledDeltaTime, bool draw)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(unscaledDeltaTime);
        frameStartClock = Time.Capture(fixedAccumulator);
        inFrame = true;
        try
        {
            RunFrame(unscaledDeltaTime, draw);
        }
        finally
        {
            inFrame = false;
        }

        for (int i = 0; i < betweenSteps.Count; i++)
        {
            try
            {
                betweenSteps[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        betweenSteps.Clear();
    }

    private void RunFrame(float unscaledDeltaTime, bool draw)
    {
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDeltaTime;
        Time.RealTime += unscaledDeltaTime;
        float scaled = MathF.Min(unscaledDeltaTime, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.Time += scaled;

        // 1
        MainThread.Drain(Log);
        DeliverFocusChanges();

        // 2
        Input.Latch();
        Interface.ProcessInput();

        // 3
        RunFixedSteps(scaled);

        // 4
        Time.DeltaTime = scaled;
        RunStarts();
        RunUpdates(updates, static c => c.Update());

        // 5
        Assets.CompleteDue();
        Scenes.ProcessPending();
        Navigation.Update(scaled);
        Timers.RunDue();
        Sequences.ResumeWaiting();

        // 6
        Animation.Advance(scaled);

        // 7
        RunUpdates(lateUpdates, static c => c.LateUpdate());

        // 8
        if (draw)
        {
            Render?.Invoke();
        }

        // 9
        Sequences.ResumeEndOfFrame();
        ProcessDestroys();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> each (tests).</summary>
    public void Run(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Tick(deltaTime);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Tick(deltaTime);
        }

        return condition();
    }

    // ---- plumbing ----------------------------------------------------------------------------

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal void Register(Component component)
    {
        var handlers = HandlerTable.For(component.GetType());
        if ((handlers & HandlerTable.Handlers.Update) != 0)
        {
            updates.Add(component);
        }

        if ((handlers & HandlerTable.Handlers.FixedUpdate) != 0)
        {
            fixedUpdates.Add(component);
        }

        if ((handlers & HandlerTable.Handlers.LateUpdate) != 0)
        {
            lateUpdates.Add(component);
        }

        if ((handlers & HandlerTable.Handlers.Focus) != 0)
        {
            focusListeners.Add(component);
        }

        if (!component.Started && !component.StartQueued)
        {
            component.StartQueued = true;
            pendingStart.Add(component);
        }
    }

    internal void Unregister(Component component)
    {
        updates.Remove(component);
        fixedUpdates.Remove(component);
        lateUpdates.Remove(component);
        focusListeners.Remove(component);
    }

    /// <summary>Destroys an object tree at once (scene unloads).</summary>
    internal void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyPending = true;
        var scene = obj.Scene;
        DestroyTree(obj);
        if (obj.Parent is { } parent)
        {
            parent.Transform.RemoveChildForDestroy(obj.Transform);
        }
        else
        {
            scene?.RemoveRoot(obj);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        // Switch the whole tree off first (OnDisable, sequences stopped), then destroy it.
        obj.MarkDestroyed();
        obj.RefreshLiveness();
        DestroyComponents(obj);
    }

    private static void DestroyComponents(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children)
        {
            child.SceneObject.MarkDestroyed();
            DestroyComponents(child.SceneObject);
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].DestroyNow();
        }
    }

    private void DeliverFocusChanges()
    {
        bool[] changes;
        lock (focusGate)
        {
            if (focusChanges.Count == 0)
            {
                return;
            }

            changes = [.. focusChanges];
            focusChanges.Clear();
        }

        foreach (bool focused in changes)
        {
            int length = focusListeners.PassLength;
            for (int i = 0; i < length; i++)
            {
                var component = focusListeners[i];
                if (component is { IsRunning: true })
                {
                    Guard(component, focused ? static c => c.OnFocusChanged(true) : static c => c.OnFocusChanged(false));
                }
            }

            focusListeners.Compact();
        }
    }

    private void RunFixedSteps(float scaled)
    {
        fixedAccumulator += scaled;
        int steps = 0;
        while (fixedAccumulator >= Time.FixedDeltaTime - 1e-7 && Time.TimeScale > 0f)
        {
            float step = Time.FixedDeltaTime;
            fixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            RunUpdates(fixedUpdates, static c => c.FixedUpdate());
            Physics.Step(step);
            Time.FixedTime += step;
            Time.InFixedStep = false;

            // A long stall must not turn into hundreds of steps in one frame.
            if (++steps >= 10)
            {
                fixedAccumulator = 0;
                break;
            }
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        startPass.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var component in startPass)
        {
            component.StartQueued = false;
            if (component.IsRunning && !component.Started)
            {
                component.Started = true;
                Guard(component, static c => c.Start());
            }
        }

        startPass.Clear();
    }

    private void RunUpdates<TSlot>(SlotList<Component, TSlot> list, Action<Component> call)
        where TSlot : ISlotOf<Component>
    {
        int length = list.PassLength;
        for (int i = 0; i < length; i++)
        {
            var component = list[i];
            if (component is { IsRunning: true, Started: true })
            {
                Guard(component, call);
            }
        }

        list.Compact();
    }

    private void Guard(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception ex)
        {
            Log.Error($"{component.GetType().Name} on '{component.SceneObjectOrNull?.Name}': {ex}");
        }
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < pendingComponentDestroy.Count; i++)
        {
            var component = pendingComponentDestroy[i];
            component.DestroyNow();
            component.SceneObjectOrNull?.RemoveComponentNow(component);
        }

        pendingComponentDestroy.Clear();

        // Objects destroyed by OnDestroy handlers are removed in this same pass.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var obj = pendingDestroy[i];
            if (!obj.IsDestroyed)
            {
                DestroyImmediate(obj);
            }
        }

        pendingDestroy.Clear();
    }

    private Camera? FindMainCameraSlow()
    {
        foreach (var obj in FindAllWithTag(Camera.MainCameraTag))
        {
            if (obj.GetComponent<Camera>() is { IsActiveAndEnabled: true } camera)
            {
                return camera;
            }
        }

        return null;
    }
}
