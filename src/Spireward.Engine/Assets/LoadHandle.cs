namespace Spireward.Engine;

/// <summary>
/// An asynchronous asset load or instantiation. It completes on a later frame than the one that
/// started it, never inside the starting call; a sequence can yield it to wait.
/// </summary>
public abstract class LoadHandle : IWaitable
{
    private List<Action<LoadHandle>>? completed;

    protected LoadHandle(string key, bool isInstantiation)
    {
        Key = key;
        IsInstantiation = isInstantiation;
    }

    public string Key { get; }

    /// <summary>True for a handle made by InstantiateAsync (its result is an instance in a scene).</summary>
    public bool IsInstantiation { get; }

    public bool IsDone { get; private set; }

    /// <summary>True once done with a result; false while loading or when the key was unknown.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why the load failed, once done.</summary>
    public string? Error { get; private set; }

    /// <summary>False once released: its result must not be used any more.</summary>
    public bool IsValid { get; internal set; } = true;

    internal long RequestedFrame { get; init; }

    public abstract object? ResultObject { get; }

    /// <summary>Runs <paramref name="callback"/> on completion, or on the next completion pass if already done.</summary>
    public void OnCompleted(Action<LoadHandle> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone)
        {
            callback(this);
            return;
        }

        (completed ??= []).Add(callback);
    }

    internal void Complete(bool success, string? error, Log log)
    {
        IsDone = true;
        Succeeded = success;
        Error = error;
        if (completed is null)
        {
            return;
        }

        foreach (var callback in completed)
        {
            try
            {
                callback(this);
            }
            catch (Exception ex)
            {
                log.Exception(ex);
            }
        }

        completed = null;
    }
}

/// <summary>A load handle with a typed result.</summary>
public sealed class LoadHandle<T> : LoadHandle
    where T : class
{
    internal LoadHandle(string key, bool isInstantiation)
        : base(key, isInstantiation)
    {
    }

    /// <summary>The loaded asset or the new instance; null until done, and after a failure.</summary>
    public T? Result { get; internal set; }

    public override object? ResultObject => Result;

    /// <summary>Runs <paramref name="callback"/> with this handle on completion.</summary>
    public void OnCompleted(Action<LoadHandle<T>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        base.OnCompleted(h => callback((LoadHandle<T>)h));
    }
}
