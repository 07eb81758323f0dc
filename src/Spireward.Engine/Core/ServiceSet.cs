namespace Spireward.Engine;

/// <summary>
/// The services a <see cref="World"/> carries for the game above the engine, one per type: made once by the host
/// (or by a test, for its own world) and found by every component of that world. Nothing of it is process-wide,
/// so two worlds in one process never share a service.
/// </summary>
public sealed class ServiceSet
{
    private readonly Lock gate = new();
    private readonly Dictionary<Type, object> services = [];

    /// <summary>Adds <paramref name="service"/> as the world's <typeparamref name="T"/>; a second one of a type is refused.</summary>
    public T Add<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            if (!services.TryAdd(typeof(T), service))
            {
                throw new InvalidOperationException($"The world already has a {typeof(T).Name}.");
            }
        }

        return service;
    }

    /// <summary>The world's <typeparamref name="T"/>, or null when it has none.</summary>
    public T? Find<T>()
        where T : class
    {
        lock (gate)
        {
            return services.TryGetValue(typeof(T), out object? found) ? (T)found : null;
        }
    }

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out object? found))
            {
                return (T)found;
            }

            var made = make();
            services.Add(typeof(T), made);
            return made;
        }
    }
}
