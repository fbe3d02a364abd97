namespace LuaHost.Binding;

/// <summary>
/// The process-wide list of binding registrations. Generated code adds its registration from a
/// module initializer; every state created afterwards runs each registration once, in order.
/// </summary>
public static class LuaBindings
{
    static readonly List<Action<LuaTypeRegistry>> s_registered = new();

    public static void Add(Action<LuaTypeRegistry> register)
    {
        lock (s_registered) s_registered.Add(register);
    }

    internal static Action<LuaTypeRegistry>[] Registered
    {
        get { lock (s_registered) return s_registered.ToArray(); }
    }
}
