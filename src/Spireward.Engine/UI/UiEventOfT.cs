/*
 * Keeps listeners in the order added and passes each the invoked value; adding the same one twice
 * calls it twice.
 */
namespace Spireward.Engine.UI;

/// <summary>A list of listeners that receive a value (a toggle's new state).</summary>
public sealed class UiEvent<T> : ICopiedOnInstantiate
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // The starting count leaves out listeners added during the call; the second bound stops
        // the loop if removals shorten the list.
        int count = listeners.Count;
        for (int i = 0; i < count && i < listeners.Count; i++)
        {
            listeners[i](value);
        }
    }

    /// <summary>
    /// The copy gets its own list but shares the delegates, which keep their original targets.
    /// </summary>
    object ICopiedOnInstantiate.CopyForInstance()
    {
        var copy = new UiEvent<T>();
        copy.listeners.AddRange(listeners);
        return copy;
    }
}
