using System.Reflection;
using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// Every concrete, closed subclass of one base type in the loaded assemblies, by full and short name. The scan runs
/// once and again only when more assemblies have loaded. Not locked: each owner calls it under its own lock.
/// </summary>
internal sealed class TypeNameIndex(Type baseType, string kind)
{
    Dictionary<string, List<Type>>? _scanned;
    int _scannedAssemblyCount;

    /// <summary>The types known by this full or short name, or null when there are none.</summary>
    public List<Type>? Find(string name) =>
        Scan().TryGetValue(name, out var found) && found.Count > 0 ? found : null;

    /// <summary>The first of several types sharing a name, with a warning that the name is ambiguous.</summary>
    public Type Pick(string name, List<Type> candidates)
    {
        if (candidates.Count > 1)
            Log.Warning($"{kind} name '{name}' is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName))}); using {candidates[0].FullName}");
        return candidates[0];
    }

    /// <summary>Adds <paramref name="t"/> under <paramref name="key"/> once.</summary>
    public static void Add(Dictionary<string, List<Type>> index, string key, Type t)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    Dictionary<string, List<Type>> Scan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (_scanned is not null && assemblies.Length == _scannedAssemblyCount) return _scanned;
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var home = baseType.Assembly.GetName().Name;
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic || !CanHoldSubclasses(asm, home)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            catch { continue; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.ContainsGenericParameters || !baseType.IsAssignableFrom(t)) continue;
                Add(index, t.FullName!, t);
                Add(index, t.Name, t);
            }
        }
        _scanned = index;
        _scannedAssemblyCount = assemblies.Length;
        return index;
    }

    /// <summary>
    /// A subclass of the base type can only live in the base type's own assembly or in one that
    /// references it, so the framework's assemblies, whose type lists are the long ones, are
    /// passed over without loading their types.
    /// </summary>
    bool CanHoldSubclasses(Assembly asm, string? home)
    {
        if (asm == baseType.Assembly) return true;
        try
        {
            foreach (var reference in asm.GetReferencedAssemblies())
                if (string.Equals(reference.Name, home, StringComparison.Ordinal)) return true;
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return true;      // when in doubt, look at its types as before
        }
    }
}
