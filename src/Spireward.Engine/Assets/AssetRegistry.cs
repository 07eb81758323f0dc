using System.Numerics;

namespace Spireward.Engine;

/// <summary>
/// Assets by address key: prefabs (factories of object trees), sprites, sounds and data.
/// Loads and instantiations complete on a later frame, as with an engine that streams assets.
/// </summary>
public sealed class AssetRegistry
{
    private readonly World world;
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> kinds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CachedAsset> loaded = new(StringComparer.Ordinal);
    private readonly List<PendingLoad> pending = [];

    internal AssetRegistry(World world)
    {
        this.world = world;
    }

    public IReadOnlyCollection<string> Keys => factories.Keys;

    /// <summary>Number of loads and instantiations not yet completed.</summary>
    public int PendingCount => pending.Count;

    public bool Contains(string key) => factories.ContainsKey(key);

    /// <summary>Registers a prefab: <paramref name="factory"/> builds a fresh object tree outside any scene.</summary>
    public void RegisterPrefab(string key, Func<SceneObject> factory) => Register(key, factory);

    /// <summary>Registers any other asset (sprite, sound clip, data record). The factory runs once per load.</summary>
    public void Register<T>(string key, Func<T> factory)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(factory);
        factories[key] = factory;
        kinds[key] = typeof(T);
        loaded.Remove(key);
    }

    /// <summary>The registered type of <paramref name="key"/>, or null.</summary>
    public Type? KindOf(string key) => kinds.GetValueOrDefault(key);

    /// <summary>Loads an asset; for a prefab the result is a template outside any scene.</summary>
    public LoadHandle<T> LoadAsync<T>(string key)
        where T : class
    {
        var handle = new LoadHandle<T>(key, isInstantiation: false) { RequestedFrame = world.Time.FrameCount };
        pending.Add(new PendingLoad(handle, h => CompleteLoad((LoadHandle<T>)h)));
        return handle;
    }

    /// <summary>Instantiates a prefab where its factory places it, at the root of the active scene.</summary>
    public LoadHandle<SceneObject> InstantiateAsync(string key) => Instantiate(key, null, null, null, keepWorld: true);

    /// <summary>Instantiates a prefab at a world position and rotation, optionally under a parent.</summary>
    public LoadHandle<SceneObject> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(key, position, rotation, parent, keepWorld: true);

    /// <summary>Instantiates a prefab as a child of <paramref name="parent"/>, placed in the parent's local frame.</summary>
    public LoadHandle<SceneObject> InstantiateAsync(string key, Transform parent) => Instantiate(key, null, null, parent, keepWorld: false);

    /// <summary>
    /// Builds a fresh copy of a prefab at once, outside any scene: for a scene that places the prefab as part of
    /// itself, as an editor does. The copy is not an instance by address (<see cref="ReleaseInstance"/> refuses it).
    /// </summary>
    /// <exception cref="KeyNotFoundException">No prefab is registered under <paramref name="key"/>.</exception>
    public SceneObject BuildNow(string key)
    {
        if (!TryBuild(key, out object? asset, out string? error, fresh: true))
        {
            throw new KeyNotFoundException(error);
        }

        return asset as SceneObject ?? throw new KeyNotFoundException($"Asset '{key}' is a {asset?.GetType().Name}, not a prefab.");
    }

    /// <summary>
    /// Releases an instance made by InstantiateAsync: it is destroyed and its handle becomes invalid.
    /// Answers false, and does nothing, for an object that was not instantiated by address.
    /// </summary>
    public bool ReleaseInstance(SceneObject? instance)
    {
        if (instance?.AddressHandle is not { } handle)
        {
            return false;
        }

        instance.AddressHandle = null;
        handle.IsValid = false;
        world.Destroy(instance);
        return true;
    }

    /// <summary>Releases a handle: an instantiation's instance is destroyed; a load's asset is let go. Releasing twice does nothing.</summary>
    public void Release(LoadHandle? handle)
    {
        if (handle is null || !handle.IsValid)
        {
            return;
        }

        handle.IsValid = false;
        if (handle.IsInstantiation)
        {
            if (handle.ResultObject is SceneObject { AddressHandle: not null } instance)
            {
                instance.AddressHandle = null;
                world.Destroy(instance);
            }

            return;
        }

        if (loaded.TryGetValue(handle.Key, out var cached) && --cached.References <= 0)
        {
            loaded.Remove(handle.Key);
        }
    }

    /// <summary>Frame phase 5: completes every load requested on an earlier frame.</summary>
    internal void CompleteDue()
    {
        if (pending.Count == 0)
        {
            return;
        }

        long frame = world.Time.FrameCount;
        int index = 0;
        while (index < pending.Count)
        {
            var load = pending[index];
            if (load.Handle.RequestedFrame >= frame)
            {
                index++;
                continue;
            }

            pending.RemoveAt(index);
            if (!load.Handle.IsValid)
            {
                continue;
            }

            try
            {
                load.Complete(load.Handle);
            }
            catch (Exception ex)
            {
                world.Log.Error($"Loading '{load.Handle.Key}' failed: {ex}");
                load.Handle.Complete(false, ex.Message, world.Log);
            }
        }
    }

    private LoadHandle<SceneObject> Instantiate(string key, Vector3? position, Quaternion? rotation, Transform? parent, bool keepWorld)
    {
        var handle = new LoadHandle<SceneObject>(key, isInstantiation: true) { RequestedFrame = world.Time.FrameCount };
        pending.Add(new PendingLoad(handle, h => CompleteInstantiation((LoadHandle<SceneObject>)h, position, rotation, parent, keepWorld)));
        return handle;
    }

    private void CompleteLoad<T>(LoadHandle<T> handle)
        where T : class
    {
        if (!TryBuild(handle.Key, out object? asset, out string? error) || asset is not T typed)
        {
            error ??= $"Asset '{handle.Key}' is a {asset?.GetType().Name}, not a {typeof(T).Name}.";
            Fail(handle, error);
            return;
        }

        if (!loaded.TryGetValue(handle.Key, out var cached))
        {
            cached = new CachedAsset(typed);
            loaded[handle.Key] = cached;
        }

        cached.References++;
        handle.Result = (T)cached.Asset;
        handle.Complete(true, null, world.Log);
    }

    private void CompleteInstantiation(LoadHandle<SceneObject> handle, Vector3? position, Quaternion? rotation, Transform? parent, bool keepWorld)
    {
        if (!TryBuild(handle.Key, out object? asset, out string? error, fresh: true) || asset is not SceneObject instance)
        {
            Fail(handle, error ?? $"Asset '{handle.Key}' is not a prefab.");
            return;
        }

        if (parent is not null && parent.SceneObject.IsDestroyed)
        {
            Fail(handle, $"The parent of '{handle.Key}' was destroyed before it loaded.");
            return;
        }

        instance.AddressHandle = handle;
        if (parent is not null)
        {
            if (keepWorld)
            {
                instance.Transform.SetPositionAndRotation(position ?? instance.Transform.Position, rotation ?? instance.Transform.Rotation);
            }

            instance.Transform.SetParent(parent, keepWorld);
            if (parent.SceneObject.Scene is null)
            {
                world.Log.Warning($"'{handle.Key}' was instantiated under an object that is not in a scene.");
            }
        }
        else
        {
            if (position is { } p)
            {
                instance.Transform.Position = p;
            }

            if (rotation is { } r)
            {
                instance.Transform.Rotation = r;
            }

            world.Scenes.Active.Add(instance);
        }

        handle.Result = instance;
        handle.Complete(true, null, world.Log);
    }

    private bool TryBuild(string key, out object? asset, out string? error, bool fresh = false)
    {
        asset = null;
        error = null;
        if (!fresh && loaded.TryGetValue(key, out var cached))
        {
            asset = cached.Asset;
            return true;
        }

        if (!factories.TryGetValue(key, out var factory))
        {
            error = $"No asset is registered under the key '{key}'.";
            return false;
        }

        asset = factory();
        return true;
    }

    private void Fail(LoadHandle handle, string error)
    {
        world.Log.Error(error);
        handle.Complete(false, error, world.Log);
    }

    private sealed class CachedAsset(object asset)
    {
        public object Asset { get; } = asset;

        public int References { get; set; }
    }

    private readonly record struct PendingLoad(LoadHandle Handle, Action<LoadHandle> Complete);
}
