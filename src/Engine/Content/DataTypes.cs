using System.Text.Json;
using Engine.Core;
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
    static readonly TypeNameIndex s_scanned = new(typeof(ScriptableData), "Data class");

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
            var found = s_scanned.Find(name);
            return found is null ? null : s_scanned.Pick(name, found);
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
}
