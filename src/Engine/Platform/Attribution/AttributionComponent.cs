using Engine.Core;

namespace Engine.Platform.Attribution;

/// <summary>The attribution service's scene object: how it starts and what it does in the background.</summary>
public sealed class AttributionComponent : Behaviour
{
    /// <summary>Waits for the game to start the service rather than starting it on its own.</summary>
    public bool startManually = true;
    public bool sendInBackground;
    public bool launchDeferredDeeplink;
}
