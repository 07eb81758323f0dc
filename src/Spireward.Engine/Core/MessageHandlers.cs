using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Spireward.Engine;

/// <summary>
/// Finds parameterless methods by name on component types (for animation events and
/// <see cref="SceneObject.SendMessage"/>), compiled once per type and name so a call costs a delegate call.
/// </summary>
internal static class MessageHandlers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<Component>?> Cache = new();

    public static Action<Component>? Find(Type type, string methodName) =>
        Cache.GetOrAdd((type, methodName), static key => Build(key.Type, key.Name));

    private static Action<Component>? Build(Type type, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(methodName, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is null)
            {
                continue;
            }

            var parameter = Expression.Parameter(typeof(Component), "component");
            var call = Expression.Call(Expression.Convert(parameter, t), method);
            return Expression.Lambda<Action<Component>>(call, parameter).Compile();
        }

        return null;
    }
}
