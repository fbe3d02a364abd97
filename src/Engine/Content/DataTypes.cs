using System.Reflection;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Content;

/// <summary>
/// Data classes by the names content uses for them. A registered class is found by full or short name; other
/// names are looked up once in the loaded assemblies among the subclasses of <see cref="ScriptableData"/>.
/// </summary>
public static class DataTypes
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    static Dictionary<string, List<Type>>? s_scanned;
    static int s_scannedAssemblyCount;

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    public static void Register<T>(string? name = null) where T : ScriptableData => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (type is null || type.IsAbstract || !typeof(ScriptableData).IsAssignableFrom(type))
        {
            Log.Warning($"DataTypes.Register: {type?.FullName ?? "null"} is not a concrete data class");
            return;
        }
        lock (Gate)
        {
            s_registered[name ?? type.FullName!] = type;
            s_registered[type.Name] = type;
        }
    }

    /// <summary>The data class for a name, or null when none is known.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (Gate)
        {
            if (s_registered.TryGetValue(name, out var t)) return t;
            if (!Scan().TryGetValue(name, out var found) || found.Count == 0) return null;
            if (found.Count > 1)
                Log.Warning($"Data class name '{name}' is ambiguous ({string.Join(", ", found.Select(f => f.FullName))}); using {found[0].FullName}");
            return found[0];
        }
    }

    /// <summary>Reads JSON into a new object of <paramref name="type"/>; null, with an error naming the asset, when it does not fit.</summary>
    public static object? Deserialize(string json, Type type, string assetName)
    {
        try { return JsonSerializer.Deserialize(json, type, Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Data asset '{assetName}' cannot be read as {type.Name}: {ex.Message}");
            return null;
        }
    }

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
                if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(ScriptableData).IsAssignableFrom(t)) continue;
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
