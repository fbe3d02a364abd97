namespace Engine.Platform.Ads;

/// <summary>What the network says about an ad: its revenue in US dollars, the network that filled it, its unit and placement.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, double Revenue, string Placement);

/// <summary>Why an ad did not load or show: a message and the network's own description of the failure.</summary>
public sealed record AdError(string Message, string AdLoadFailureInfo);

/// <summary>The reward the network names for a watched ad (the game grants its own).</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>
/// The ad mediation network, rewarded format only. Set the key and consent, initialise, then load,
/// test and show by ad unit id. Every event is raised on the main thread.
/// </summary>
public interface IAdMediation
{
    event Action? SdkInitialized;
    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdError>? RewardedAdLoadFailed;
    event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdInfo>? RewardedAdClicked;
    event Action<string, AdInfo>? RewardedAdHidden;
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;

    void SetVerboseLogging(bool enabled);
    void SetHasUserConsent(bool consent);
    /// <summary>The account key; a secret, never logged.</summary>
    void SetSdkKey(string key);
    void InitializeSdk();

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);
    void ShowMediationDebugger();
}

/// <summary>The events of <see cref="IAdMediation"/>, raised by the implementations; a handler that throws is logged and the others still run.</summary>
public abstract class AdMediationBase : IAdMediation
{
    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public abstract void SetVerboseLogging(bool enabled);
    public abstract void SetHasUserConsent(bool consent);
    public abstract void SetSdkKey(string key);
    public abstract void InitializeSdk();
    public abstract void LoadRewardedAd(string adUnitId);
    public abstract bool IsRewardedAdReady(string adUnitId);
    public abstract void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);
    public abstract void ShowMediationDebugger();

    protected void RaiseInitialized() => Each(SdkInitialized, h => h(), "initialised");
    protected void RaiseLoaded(string unit, AdInfo info) => Each(RewardedAdLoaded, h => h(unit, info), "loaded");
    protected void RaiseLoadFailed(string unit, AdError error) => Each(RewardedAdLoadFailed, h => h(unit, error), "load failed");
    protected void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => Each(RewardedAdDisplayFailed, h => h(unit, error, info), "display failed");
    protected void RaiseDisplayed(string unit, AdInfo info) => Each(RewardedAdDisplayed, h => h(unit, info), "displayed");
    protected void RaiseClicked(string unit, AdInfo info) => Each(RewardedAdClicked, h => h(unit, info), "clicked");
    protected void RaiseHidden(string unit, AdInfo info) => Each(RewardedAdHidden, h => h(unit, info), "hidden");
    protected void RaiseReward(string unit, AdReward reward, AdInfo info) => Each(RewardedAdReceivedReward, h => h(unit, reward, info), "reward");
    protected void RaiseRevenuePaid(string unit, AdInfo info) => Each(RewardedAdRevenuePaid, h => h(unit, info), "revenue paid");

    static void Each<T>(T? handlers, Action<T> call, string what) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call((T)handler); }
            catch (Exception ex) { Engine.Logging.Log.Exception(ex, "ads: a handler of the " + what + " event"); }
        }
    }
}
