/*
 * Works out by reflection which per-frame handlers a component type overrides and caches the
 * answer as a set of flags, so the lookup cost is not paid again for each instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Spireward.Engine;

/// <summary>Which per-frame handlers a component type overrides, found once per type.</summary>
internal static class HandlerTable
{
    private static readonly ConcurrentDictionary<Type, Handlers> Cache = new();

    /// <summary>
    /// Each value is its own bit, so a type overriding Update and LateUpdate gives 1 | 4 = 5.
    /// </summary>
    [Flags]
    public enum Handlers
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        Focus = 8,
    }

    public static Handlers For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var result = Handlers.None;
        if (Overrides(t, "Update"))
        {
            result |= Handlers.Update;
        }

        if (Overrides(t, "FixedUpdate"))
        {
            result |= Handlers.FixedUpdate;
        }

        if (Overrides(t, "LateUpdate"))
        {
            result |= Handlers.LateUpdate;
        }

        if (Overrides(t, "OnFocusChanged", typeof(bool)))
        {
            result |= Handlers.Focus;
        }

        return result;
    });

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // The parameter list must match exactly, so an overload such as Update(float) does not
        // count.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // An inherited handler reports Component as its declaring type; an override in any class
        // between counts.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
