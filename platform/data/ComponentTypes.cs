using System.Reflection;

namespace Rushline.Platform.Data;

/// <summary>
/// The component and behaviour classes that data files may name, found by exact class name, and the
/// members of each that data may set: public settable instance properties and public instance fields.
/// Class-level fields are shared game state and never come from data.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, MemberInfo>> _members = new();

    public ComponentTypes(IEnumerable<Assembly> behaviourAssemblies)
    {
        foreach (var t in typeof(Component).Assembly.GetExportedTypes())
            if (IsUsable(t)) _types[t.Name] = t;
        foreach (var a in behaviourAssemblies)
            foreach (var t in a.GetTypes())
                if (t.IsPublic || t.IsNestedPublic)
                    if (IsUsable(t) && typeof(Behaviour).IsAssignableFrom(t)) _types.TryAdd(t.Name, t);
    }

    private static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null;

    public Type? Find(string name) => _types.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<string> Names => _types.Keys;

    public IReadOnlyDictionary<string, MemberInfo> MembersOf(Type type)
    {
        if (_members.TryGetValue(type, out var found)) return found;
        var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                members[p.Name] = p;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsLiteral) members[f.Name] = f;
        _members[type] = members;
        return members;
    }

    /// <summary>Whether some behaviour type in <paramref name="types"/> has a public parameterless method of that name.</summary>
    public static bool HasPublicMethod(IEnumerable<Type> types, string method) =>
        types.Any(t => typeof(Behaviour).IsAssignableFrom(t) && MethodBinder.Find(t, method) is { IsPublic: true });

    /// <summary>Whether some behaviour type in <paramref name="types"/> has a method that animation events can call.</summary>
    public static bool HasEventMethod(IEnumerable<Type> types, string method) =>
        types.Any(t => typeof(Behaviour).IsAssignableFrom(t) && MethodBinder.Has(t, method));
}
