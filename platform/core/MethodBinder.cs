using System.Collections.Concurrent;
using System.Reflection;

namespace Rushline.Platform;

/// <summary>
/// Finds a behaviour's method by name, for scheduled calls, animation events and UI clicks.
/// The lookup is cached per type; a missing method is a data or programming error and is reported at once.
/// </summary>
public static class MethodBinder
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string method) =>
        Cache.GetOrAdd((type, method), static key =>
        {
            var (t, name) = key;
            for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
            {
                var m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && m.ReturnType == typeof(void)) return m;
            }
            return null;
        });

    public static bool Has(Type type, string method) => Find(type, method) is not null;

    public static Action BindAction(object target, string method)
    {
        var m = Find(target.GetType(), method)
            ?? throw new MissingMethodException($"{target.GetType().Name} has no parameterless method '{method}'.");
        return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }
}
