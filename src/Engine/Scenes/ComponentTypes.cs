using Engine.Core;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// Component types by name, for scene and template files. Registered types are found by full or short name;
/// names that are not registered are looked up once by scanning the loaded assemblies.
/// </summary>
public static class ComponentTypes
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    static readonly TypeNameIndex s_scanned = new(typeof(Component), "Component type");

    static ComponentTypes() => Register(typeof(Transform));

    public static void Register<T>() where T : Component => Register(typeof(T));

    public static void Register(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            Log.Warning($"ComponentTypes.Register: {type?.FullName ?? "null"} is not a concrete component type");
            return;
        }
        lock (Gate)
        {
            s_byFullName[type.FullName!] = type;
            TypeNameIndex.Add(s_byShortName, type.Name, type);
        }
    }

    public static IReadOnlyCollection<Type> Registered
    {
        get { lock (Gate) return s_byFullName.Values.ToArray(); }
    }

    /// <summary>The component type with this full or short name, or null (a short name shared by two types logs a warning).</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (Gate)
        {
            if (s_byFullName.TryGetValue(name, out var t)) return t;
            if (s_byShortName.TryGetValue(name, out var list) && list.Count > 0) return s_scanned.Pick(name, list);
            if (s_scanned.Find(name) is { } found) return s_scanned.Pick(name, found);
        }
        return null;
    }
}
