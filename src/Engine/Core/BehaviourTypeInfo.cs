/*
 * Records which of Start, Update, LateUpdate and FixedUpdate a behaviour type overrides.
 * Behaviour's constructor fetches the record through For, so instances of one type share a cached
 * result instead of repeating the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which per-frame callbacks a behaviour type overrides; worked out once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> s_cache = new();

    public readonly bool HasStart, HasUpdate, HasLateUpdate, HasFixedUpdate;

    BehaviourTypeInfo(Type type)
    {
        HasStart = Overrides(type, nameof(Behaviour.Start));
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
    }

    public static BehaviourTypeInfo For(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    static bool Overrides(Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var m = type.GetMethod(method, flags, Type.EmptyTypes);
        // An override inherited from an intermediate class counts. A method hidden with 'new' does
        // not, because its base definition is then itself rather than Behaviour's.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
