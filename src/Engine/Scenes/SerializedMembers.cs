using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>One settable member that scene and template files may fill.</summary>
internal sealed class SerializedMember
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    public SerializedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public SerializedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// Per type, the members a file may set: public instance fields (not readonly, not [NonSerialized]), public
/// properties with a public setter, and non-public fields or properties marked [SerializeField]. On components,
/// members of the engine's own base classes (name, tag, enabled, the transform's pose) are left out; those
/// have their own keys in the file.
/// </summary>
internal static class SerializedMembers
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, SerializedMember>> s_cache = new();

    internal static SerializedMember? Find(Type type, string name)
    {
        var members = For(type);
        if (members.TryGetValue(name, out var m)) return m;
        foreach (var (key, value) in members)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    internal static Dictionary<string, SerializedMember> For(Type type) => s_cache.GetOrAdd(type, Build);

    static Dictionary<string, SerializedMember> Build(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var result = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
        bool isEngineObject = typeof(EngineObject).IsAssignableFrom(type);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (isEngineObject && IsEngineBase(t)) break;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<') || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute), true);
                if (!(f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute), false)) && !marked) continue;
                result.TryAdd(f.Name, new SerializedMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                var setter = p.GetSetMethod(nonPublic: true);
                if (setter is null) continue;
                bool marked = p.IsDefined(typeof(SerializeFieldAttribute), true);
                if (!(setter.IsPublic && p.GetGetMethod() is not null) && !marked) continue;
                result.TryAdd(p.Name, new SerializedMember(p));
            }
        }
        return result;
    }

    static bool IsEngineBase(Type t) =>
        t == typeof(Behaviour) || t == typeof(Component) || t == typeof(Transform) || t == typeof(EngineObject) || t == typeof(GameObject);
}
