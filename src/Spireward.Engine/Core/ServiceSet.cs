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

    /// <summary>
    /// Makes <paramref name="component"/> the world's one <typeparamref name="T"/> unless a live one is already
    /// there: a component of which each world has a single copy claims its place as it is created.
    /// </summary>
    /// <returns>False when another live <typeparamref name="T"/> holds the place; the newcomer should then go.</returns>
    public bool Claim<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out object? held) && held is T { IsDestroyed: false } other && !ReferenceEquals(other, component))
            {
                return false;
            }

            services[typeof(T)] = component;
            return true;
        }
    }

    /// <summary>
    /// Makes <paramref name="component"/> the world's <typeparamref name="T"/> in place of any other: for a component
    /// whose newest copy counts, as the shots of the floor just loaded do while the last floor is still going.
    /// </summary>
    public void Supersede<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        lock (gate)
        {
            services[typeof(T)] = component;
        }
    }

    /// <summary>The world's live <typeparamref name="T"/> placed by <see cref="Claim"/> or <see cref="Supersede"/>, or null when it has none or it was destroyed.</summary>
    public T? Live<T>()
        where T : Component
    {
        lock (gate)
        {
            return services.TryGetValue(typeof(T), out object? held) && held is T { IsDestroyed: false } live ? live : null;
        }
    }

    /// <summary>Gives up the place <paramref name="component"/> claimed, if it still holds it.</summary>
    public void Release<T>(T component)
        where T : Component
    {
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out object? held) && ReferenceEquals(held, component))
            {
                services.Remove(typeof(T));
            }
        }
    }
}
