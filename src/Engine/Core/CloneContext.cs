using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Lets a component finish its own copy after Instantiate's member-wise copy (say, to deep-copy a dictionary).
/// Called on the copy, after every field of every copied component is set and before any Awake.
/// </summary>
public interface ICloneHook
{
    void OnCloned(Component original, CloneContext context);
}

/// <summary>The original-to-copy map of one Instantiate call.</summary>
public sealed class CloneContext
{
    readonly Dictionary<EngineObject, EngineObject> _map;

    internal CloneContext(Dictionary<EngineObject, EngineObject> map) => _map = map;

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied hierarchy; otherwise the original itself.</summary>
    public T? Remap<T>(T? original) where T : EngineObject
        => original is not null && _map.TryGetValue(original, out var copy) ? copy as T ?? original : original;

    /// <summary>
    /// A value as Instantiate stores it in the copy: engine objects remapped, arrays and <c>List&lt;T&gt;</c>
    /// copied (their elements remapped), anything else shared.
    /// </summary>
    public object? RemapValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return _map.TryGetValue(eo, out var copy) ? copy : eo;
            case Array array: return CopyArray(array);
            default:
                var type = value.GetType();
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList((IList)value, type);
                return value;
        }
    }

    object CopyArray(Array source)
    {
        var elementType = source.GetType().GetElementType()!;
        if (source.Rank != 1 || !NeedsElementRemap(elementType)) return source.Clone();
        var copy = Array.CreateInstance(elementType, source.Length);
        for (int i = 0; i < source.Length; i++) copy.SetValue(RemapValue(source.GetValue(i)), i);
        return copy;
    }

    object CopyList(IList source, Type listType)
    {
        var elementType = listType.GetGenericArguments()[0];
        if (!NeedsElementRemap(elementType)) return Activator.CreateInstance(listType, source)!;
        var copy = (IList)Activator.CreateInstance(listType, source.Count)!;
        foreach (var item in source) copy.Add(RemapValue(item));
        return copy;
    }

    static readonly ConcurrentDictionary<Type, bool> s_needsRemap = new();

    // Elements that may hold an engine object, or a container that may.
    static bool NeedsElementRemap(Type t) => s_needsRemap.GetOrAdd(t, static t =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface || t.IsArray
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)));
}

/// <summary>The fields Instantiate copies for each component type: every instance field below the engine's base classes.</summary>
internal static class CloneFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    internal static FieldInfo[] For(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && !IsEngineBase(cur); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(flags))
            {
                if (f.IsDefined(typeof(DoNotCloneAttribute), true)) continue;
                // A copied delegate would call into the original; copies start without listeners.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    internal static bool IsEngineBase(Type t) =>
        t == typeof(Behaviour) || t == typeof(Component) || t == typeof(Transform) || t == typeof(EngineObject) || t == typeof(object);
}
