using AppCore;
using Engine.Core;
using Engine.Logging;
using LuaHost.References;

/// <summary>
/// Ties a Lua table to a scene object: the table's "Start" runs on the component's first frame and
/// its "OnDestroy" when the component goes away. The component owns its reference to the table
/// from binding until it is destroyed or given another table.
/// </summary>
public class LuaComponent : Behaviour
{
    LuaTable? m_module;

    /// <summary>The bound table; owned by this component, so callers must not dispose it.</summary>
    public LuaTable? LuaModule => m_module;

    /// <summary>The table's "OnDestroy", taken when the table was bound.</summary>
    public LuaFunction? destroyfunc { get; private set; }

    /// <summary>Binds the table to the object's component, adding the component when it is missing.</summary>
    public static LuaComponent? Bind(GameObject? gameObject, LuaTable? table)
    {
        if (gameObject == null)
        {
            Log.Error("LuaComponent.Bind: there is no scene object to bind the table to");
            return null;
        }
        var component = gameObject.GetComponent<LuaComponent>() ?? gameObject.AddComponent<LuaComponent>();
        if (component == null) return null;
        component.Initilize(table);
        return component;
    }

    /// <summary>The table bound to the object; null when the object has no <see cref="LuaComponent"/>.</summary>
    public static LuaTable? GetLuaComponent(GameObject? gameObject)
    {
        if (gameObject == null) return null;
        var component = gameObject.GetComponent<LuaComponent>();
        return component == null ? null : component.LuaModule;
    }

    /// <summary>
    /// Binds a new table. The table bound before gets its "OnDestroy" first, and its reference is
    /// always given back, whether or not it had one.
    /// </summary>
    public void Initilize(LuaTable? table)
    {
        if (table == null)
        {
            Log.Error("LuaComponent.Initilize: initilize with nil lua table");
            return;
        }
        if (m_module != null)
        {
            CallDestroy();
            // The same reference handed back in stays bound; only a replaced one is given back.
            if (ReferenceEquals(m_module, table)) m_module = null;
            Cleanup();
        }
        m_module = table;
        destroyfunc = LuaCalls.Function(table, "OnDestroy", "LuaComponent.Initilize");
    }

    /// <summary>Gives back the bound table and forgets its destroy function.</summary>
    public void Cleanup()
    {
        m_module?.Dispose();
        m_module = null;
        // Function references are shared by every holder of the same Lua function: drop, never dispose.
        destroyfunc = null;
    }

    protected override void Start()
    {
        if (m_module is not { IsAlive: true }) return;
        var module = m_module;
        var start = LuaCalls.Function(module, "Start", "LuaComponent.Start");
        if (start != null) LuaCalls.Guard("LuaComponent.Start", () => start.Call(module));
    }

    protected override void OnDestroy()
    {
        CallDestroy();
        Cleanup();
    }

    void CallDestroy()
    {
        var destroy = destroyfunc;
        var module = m_module;
        if (destroy is not { IsAlive: true } || module is not { IsAlive: true }) return;
        LuaCalls.Guard("LuaComponent.OnDestroy", () => destroy.Call(module));
    }
}
