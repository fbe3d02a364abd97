using System.Reflection;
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
    static Dictionary<string, List<Type>>? s_scanned;
    static int s_scannedAssemblyCount;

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
            if (!s_byShortName.TryGetValue(type.Name, out var list)) s_byShortName[type.Name] = list = new List<Type>();
            if (!list.Contains(type)) list.Add(type);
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
            if (s_byShortName.TryGetValue(name, out var list) && list.Count > 0) return Pick(name, list);
            var scanned = Scan();
            if (scanned.TryGetValue(name, out var found) && found.Count > 0) return Pick(name, found);
        }
        return null;
    }

    static Type Pick(string name, List<Type> candidates)
    {
        if (candidates.Count > 1)
            Log.Warning($"Component type name '{name}' is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName))}); using {candidates[0].FullName}");
        return candidates[0];
    }

    // One index of every component type in the loaded assemblies, by full and short name; rebuilt when assemblies load.
    static Dictionary<string, List<Type>> Scan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (s_scanned is not null && assemblies.Length == s_scannedAssemblyCount) return s_scanned;
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            catch { continue; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(index, t.FullName!, t);
                Add(index, t.Name, t);
            }
        }
        s_scanned = index;
        s_scannedAssemblyCount = assemblies.Length;
        return index;
    }

    static void Add(Dictionary<string, List<Type>> index, string key, Type t)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }
}
