namespace Player;

/// <summary>Where the client plugs into the player: its component types, settings and content.</summary>
public static class ClientStartup
{
    public static void Install(string contentDir)
    {
        // The client's own start-up arrives with the launch scene's components.
    }
}
