namespace Spireward.Engine;

/// <summary>
/// Scenes registered by name and built by code, loaded single or additive and unloaded
/// asynchronously. Objects marked with <see cref="World.KeepAcrossScenes"/> live in a scene of
/// their own that no load replaces.
/// </summary>
public sealed class SceneManager
{
    public const string KeptSceneName = "KeptAcrossScenes";

    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<(SceneOperation Operation, Action Run)> pending = [];

    internal SceneManager(World world)
    {
        this.world = world;
        Kept = new Scene(world, KeptSceneName);
        Active = new Scene(world, "Default");
        loaded.Add(Active);
    }

    /// <summary>The scene new objects go into.</summary>
    public Scene Active { get; set; }

    /// <summary>The scene of the objects kept across scene loads.</summary>
    public Scene Kept { get; }

    /// <summary>Loaded scenes in load order (the kept scene is not among them).</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    public IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>Raised once a scene has been built, single or additive.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene? GetLoaded(string name)
    {
        foreach (var scene in loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>Loads a scene on a later frame. A single load replaces every loaded scene and becomes the active one.</summary>
    public SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneOperation(name, world.Time.FrameCount);
        pending.Add((operation, () => Load(operation, mode)));
        return operation;
    }

    /// <summary>Unloads a loaded scene on a later frame, destroying its objects.</summary>
    public SceneOperation UnloadAsync(string name)
    {
        var operation = new SceneOperation(name, world.Time.FrameCount);
        pending.Add((operation, () => Unload(operation)));
        return operation;
    }

    /// <summary>Loads a scene at once; for start-up and tests.</summary>
    public Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneOperation(name, world.Time.FrameCount);
        Load(operation, mode);
        return operation.Scene ?? throw new InvalidOperationException($"No scene is registered under the name '{name}'.");
    }

    /// <summary>Frame phase 5: carries out the operations requested on earlier frames, in request order.</summary>
    internal void ProcessPending()
    {
        long frame = world.Time.FrameCount;
        for (int i = 0; i < pending.Count;)
        {
            var (operation, run) = pending[i];
            if (operation.RequestedFrame >= frame)
            {
                i++;
                continue;
            }

            pending.RemoveAt(i);
            run();
        }
    }

    private void Load(SceneOperation operation, LoadSceneMode mode)
    {
        if (!builders.TryGetValue(operation.SceneName, out var build))
        {
            world.Log.Error($"No scene is registered under the name '{operation.SceneName}'.");
            operation.IsDone = true;
            return;
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded.ToArray())
            {
                Close(scene);
            }
        }

        var created = new Scene(world, operation.SceneName);
        loaded.Add(created);
        if (mode == LoadSceneMode.Single)
        {
            Active = created;
        }

        try
        {
            build(created);
        }
        catch (Exception ex)
        {
            world.Log.Error($"Building scene '{operation.SceneName}' failed: {ex}");
        }

        operation.Scene = created;
        operation.Succeeded = true;
        operation.IsDone = true;
        SceneLoaded?.Invoke(created);
    }

    private void Unload(SceneOperation operation)
    {
        var scene = GetLoaded(operation.SceneName);
        if (scene is null)
        {
            world.Log.Warning($"Scene '{operation.SceneName}' is not loaded.");
            operation.IsDone = true;
            return;
        }

        Close(scene);
        if (ReferenceEquals(Active, scene))
        {
            Active = loaded.Count > 0 ? loaded[^1] : OpenEmpty();
        }

        operation.Succeeded = true;
        operation.IsDone = true;
    }

    private Scene OpenEmpty()
    {
        var scene = new Scene(world, "Default");
        loaded.Add(scene);
        return scene;
    }

    private void Close(Scene scene)
    {
        loaded.Remove(scene);
        scene.IsLoaded = false;
        foreach (var root in scene.Roots.ToArray())
        {
            world.DestroyImmediate(root);
        }
    }
}
