/*
 * Calls methods by name through reflection. Send and SendToAll gather target objects, Deliver goes
 * through each one's behaviours, and Invoke picks the overload that suits the value. Objects and
 * components are first copied into pooled lists, because a called method may change the hierarchy
 * or the component list during delivery; Deliver therefore checks the destroyed and active state
 * just before use. Exceptions thrown by a receiver are logged and the remaining receivers still
 * get their call.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;

namespace Engine.Core;

internal enum MessageScope { Self, Descendants, Ancestors }

/// <summary>
/// SendMessage and its relatives: call a method by name on every behaviour of active objects. Look-ups are
/// cached per (type, name). A method may take no parameter or one; behaviours without it are skipped.
/// </summary>
internal static class Messaging
{
    sealed class Handlers
    {
        public MethodInfo? NoArg;
        public MethodInfo? OneArg;
        /// <summary>
        /// Set together with OneArg, so it is non-null whenever OneArg is; Invoke relies on that.
        /// </summary>
        public Type? ArgType;
        public bool Any => NoArg is not null || OneArg is not null;
    }

    /// <summary>
    /// Also keeps entries for types that lack the method, so a miss costs reflection only once.
    /// Entries are not removed, so the table grows with the distinct pairs of type and name used.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Handlers> s_cache = new();

    internal static void Send(GameObject go, string methodName, object? value, SendMessageOptions options, MessageScope scope)
    {
        if (go is null || go._destroyed || string.IsNullOrEmpty(methodName)) return;
        // The list stays out of the pool until Return, so a receiver that sends another message
        // works with a different one.
        var targets = ListPool<GameObject>.Rent();
        switch (scope)
        {
            case MessageScope.Self: targets.Add(go); break;
            case MessageScope.Descendants: CollectDescendants(go, targets); break;
            case MessageScope.Ancestors:
                for (var t = go._transform; t is not null; t = t._parent) targets.Add(t._gameObject);
                break;
        }
        int received = 0;
        foreach (var target in targets) received += Deliver(target, methodName, value);
        ListPool<GameObject>.Return(targets);
        // Inactive targets and receivers that refuse the value do not count, so a message to an
        // inactive object can end here as well.
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver! (object '{go.name}')");
    }

    internal static void SendToAll(string methodName, object? value)
    {
        if (string.IsNullOrEmpty(methodName)) return;
        var all = ListPool<GameObject>.Rent();
        ObjectFinder.ForEachObject(includeInactive: false, all.Add);
        foreach (var go in all) Deliver(go, methodName, value);
        ListPool<GameObject>.Return(all);
    }

    static void CollectDescendants(GameObject go, List<GameObject> into)
    {
        // Collects inactive objects too and leaves the filtering to Deliver, so an object that an
        // earlier receiver activates still gets the message.
        into.Add(go);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) CollectDescendants(children[i]._gameObject, into);
    }

    static int Deliver(GameObject go, string methodName, object? value)
    {
        if (go._destroyed || !go._activeInHierarchy) return 0;
        int received = 0;
        var components = ListPool<Component>.Rent();
        // A receiver that adds a component would break a foreach over the live list. Components
        // added meanwhile do not get this message.
        components.AddRange(go._components);
        foreach (var c in components)
        {
            if (c is not Behaviour b || b._destroyed) continue;
            var handlers = s_cache.GetOrAdd((b.GetType(), methodName), static key => Find(key.Item1, key.Item2));
            if (!handlers.Any) continue;
            if (Invoke(b, handlers, methodName, value)) received++;
        }
        ListPool<Component>.Return(components);
        return received;
    }

    static bool Invoke(Behaviour b, Handlers h, string methodName, object? value)
    {
        MethodInfo method;
        object?[]? args = null;
        // A value that fits wins the one-parameter method; otherwise the value is dropped and the
        // parameterless one is called. Sending 5 to a type with Hit() and Hit(string) calls Hit().
        if (value is not null && h.OneArg is not null && TryAdapt(value, h.ArgType!, out var adapted))
        {
            method = h.OneArg;
            args = new[] { adapted };
        }
        else if (h.NoArg is not null)
        {
            method = h.NoArg;
        }
        else if (value is null)
        {
            method = h.OneArg!;
            // A value type cannot take null, so it gets its default: an int parameter receives 0.
            args = new[] { h.ArgType!.IsValueType ? Activator.CreateInstance(h.ArgType) : null };
        }
        else
        {
            Log.Warning($"SendMessage {methodName}: {b.GetType().Name} takes a {h.ArgType!.Name}, not a {value.GetType().Name}");
            return false;
        }
        try
        {
            method.Invoke(b, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Reflection wraps what the method throws; logging the inner exception shows the real
            // error.
            Log.Exception(ex.InnerException, $"{methodName} of {b.GetType().Name} on '{b.name}'");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"SendMessage {methodName} to {b.GetType().Name}");
        }
        // A method that threw still counts as received, so Send does not also report a missing
        // receiver.
        return true;
    }

    // Scripts pass numbers as doubles; convert between number types rather than refusing them.
    static bool TryAdapt(object value, Type target, out object? adapted)
    {
        adapted = value;
        if (target.IsInstanceOfType(value)) return true;
        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        if (value is IConvertible && (underlying.IsPrimitive || underlying == typeof(decimal)) && value.GetType().IsPrimitive)
        {
            try
            {
                // Convert rounds halves to the even number: 2.5 becomes 2 and 3.5 becomes 4 for an
                // int. 300.0 for a byte overflows and is refused. Enums and strings are not
                // primitive, so they never get this far.
                adapted = Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception ex) when (ex is InvalidCastException or OverflowException or FormatException)
            {
                return false;
            }
        }
        return false;
    }

    static Handlers Find(Type type, string name)
    {
        // DeclaredOnly with the climb through the base types also finds private methods of base
        // classes, which a single look-up on the derived type would miss.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var h = new Handlers();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // The climb goes from derived to base, so keeping the first match lets the most
                // derived declaration win.
                if (ps.Length == 0) h.NoArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && h.OneArg is null)
                {
                    h.OneArg = m;
                    h.ArgType = ps[0].ParameterType;
                }
            }
        }
        return h;
    }
}
