using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;

namespace Engine.Core;

/// <summary>Creates component instances bound to their object, and caches per-type attribute facts.</summary>
internal static class ComponentFactory
{
    // The object a component constructor is running for; read by Component's constructor so that
    // derived constructors can already use gameObject.
    [ThreadStatic] static GameObject? t_pendingOwner;

    static readonly ConcurrentDictionary<Type, Type[]> s_required = new();
    static readonly ConcurrentDictionary<Type, bool> s_disallowMultiple = new();

    internal static GameObject? TakePendingOwner()
    {
        var owner = t_pendingOwner;
        t_pendingOwner = null;
        return owner;
    }

    /// <summary>Instantiates <paramref name="type"/> for <paramref name="owner"/>; logs and returns null if its constructor fails.</summary>
    internal static Component? Create(Type type, GameObject owner)
    {
        var previous = t_pendingOwner;
        t_pendingOwner = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex)
        {
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            Log.Exception(inner, $"creating {type.FullName} on '{owner.name}'");
            return null;
        }
        finally
        {
            t_pendingOwner = previous;
        }
    }

    internal static Type[] RequiredTypes(Type type) => s_required.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RequireComponentAttribute>(true)
            .SelectMany(a => a.Types)
            .Where(r => r != null && typeof(Component).IsAssignableFrom(r) && !r.IsAbstract)
            .Distinct()
            .ToArray());

    internal static bool DisallowsMultiple(Type type) =>
        s_disallowMultiple.GetOrAdd(type, static t => t.IsDefined(typeof(DisallowMultipleComponentAttribute), true));
}
