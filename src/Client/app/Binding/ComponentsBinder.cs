using AppCore;
using Engine.Core;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Hands a view's child components and child objects, prepared in the editor, to its Lua table in
/// one call: view.Button.btnOk, view.Text.items[1..n], view.GameObject.panel. No Lua reference is
/// kept afterwards.
/// </summary>
public class ComponentsBinder : Behaviour
{
    public const string GameObjectKey = "GameObject";

    public BindComponentContainer[] BindContainers = Array.Empty<BindComponentContainer>();
    public BindGameObject[] BindGameObjects = Array.Empty<BindGameObject>();

    /// <summary>Fills <paramref name="target"/> with the references, then gives back the reference to it (the table lives on in Lua).</summary>
    public void BindView(LuaTable? target)
    {
        if (target is not { IsAlive: true })
        {
            Log.Error("ComponentsBinder.BindView on " + name + ": there is no view table to fill");
            return;
        }
        try
        {
            foreach (var container in BindContainers ?? Array.Empty<BindComponentContainer>())
            {
                if (container?.Components is not { Count: > 0 } components) continue;
                FillSection(target, container.TypeName, components.Select(c => new Entry(c?.GroupName, c?.Key, c?.Target)));
            }
            if (BindGameObjects is { Length: > 0 })
                FillSection(target, GameObjectKey, BindGameObjects.Select(o => new Entry(o?.GroupName, o?.Name, o?.Target)));
        }
        catch (LuaException ex)
        {
            Log.Error("ComponentsBinder.BindView on " + name + " failed: " + ex.Message);
        }
        finally
        {
            target.Dispose();
        }
    }

    void FillSection(LuaTable view, string? sectionName, IEnumerable<Entry> entries)
    {
        if (string.IsNullOrEmpty(sectionName))
        {
            Log.Warning("ComponentsBinder.BindView on " + name + ": a container has no type name; its components are left out");
            return;
        }
        using var section = GetLuaTable(view, sectionName);
        if (section == null) return;
        foreach (var (group, key, target) in entries)
        {
            if (target == null)
            {
                Log.Warning("ComponentsBinder.BindView on " + name + ": " + sectionName + "." + Label(group, key) + " has no target; it is left out");
                continue;
            }
            if (string.IsNullOrEmpty(group))
            {
                if (string.IsNullOrEmpty(key))
                {
                    Log.Warning("ComponentsBinder.BindView on " + name + ": an entry of " + sectionName + " has neither key nor group; it is left out");
                    continue;
                }
                section.Set(key, target);
                continue;
            }
            using var list = GetLuaTable(section, group);
            list?.Set(list.Length + 1, target);
        }
    }

    readonly record struct Entry(string? Group, string? Key, EngineObject? Target);

    static string Label(string? group, string? key) => string.IsNullOrEmpty(group) ? key ?? "" : group + "[]";

    /// <summary>
    /// The table at <paramref name="key"/>, made empty and stored there when the field is nil. A
    /// field that holds something else is left alone and gives null. The caller owns the reference.
    /// </summary>
    public static LuaTable? GetLuaTable(LuaTable? table, string? key)
    {
        if (table is not { IsAlive: true } || string.IsNullOrEmpty(key))
        {
            Log.Error("ComponentsBinder.GetLuaTable needs a table and a key");
            return null;
        }
        try
        {
            object? value = table.Get(key);
            if (value is LuaTable existing) return existing;
            if (value != null)
            {
                Log.Warning("ComponentsBinder.GetLuaTable: the field \"" + key + "\" holds a " + value.GetType().Name + ", not a table; it is left alone");
                return null;
            }
            // An empty array crosses as a new empty table.
            table.Set(key, Array.Empty<object>());
            return table.Get(key) as LuaTable;
        }
        catch (LuaException ex)
        {
            Log.Error("ComponentsBinder.GetLuaTable \"" + key + "\" failed: " + ex.Message);
            return null;
        }
    }
}
