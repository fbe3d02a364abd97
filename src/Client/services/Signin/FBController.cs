using Engine.Core;
using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// Starts the social SDK when its object is created: activates the app, switches advertiser-id
/// collection on and automatic app-event logging off.
/// </summary>
public class FBController : Behaviour
{
    protected override void Awake()
    {
        SocialSdkStart.Start(static sdk =>
        {
            if (!sdk.IsInitialized)
            {
                Log.Warning("Failed to Initialize the Facebook SDK");
                return;
            }
            sdk.ActivateApp();
            sdk.AdvertiserIdCollectionEnabled = true;
            sdk.AutoLogAppEventsEnabled = false;
        });
    }
}
