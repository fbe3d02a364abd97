using Engine.Core;
using Engine.Scenes;

namespace Player;

/// <summary>Where the client plugs into the player: its component types, then every client hook in one wiring step.</summary>
public static class ClientStartup
{
    public static void Install(string contentDir)
    {
        RegisterClientComponents();
        AppCore.ClientWiring.Install();
    }

    // Scene files name the client's components; registering them loads the client assembly and
    // lets "Main" (the test scene's entry) win over AppCore.Main's short name.
    static void RegisterClientComponents()
    {
        foreach (var type in typeof(AppCore.AppConst).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
            ComponentTypes.Register(type);
        }
    }
}
