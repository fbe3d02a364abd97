using Engine.Core;
using Engine.Logging;
using Engine.Platform.Ads;

/// <summary>
/// Rewarded video ads for the scripts. When the component is made it starts the ad network and
/// from then on keeps one rewarded ad loaded: after a load failure it asks again after 2, 4, 8, 8 ...
/// seconds, after a close or a display failure after 2 seconds, on the shared delayed-call host.
/// A show stores its three callbacks until the next show replaces them. Ad revenue goes to the
/// attribution service. Main thread only.
/// </summary>
public sealed class ADController : Behaviour
{
    public const string InterstitialAdUniId = "";
    public const string BannerAdUniId = "";
    public const string MRecAdUniId = "";

    public const string DisplayFailedText = "OnRewardedAdFailedToDisplayEvent";
    public const float ReloadAfterShowSeconds = 2f;

    /// <summary>The ad network account key (a build setting, never logged).</summary>
    public static string MaxSdkKey => AdsSettings.SdkKey;

    /// <summary>The rewarded ad unit (a build setting).</summary>
    public static string RewardedAdUniId => AdsSettings.RewardedUnitId;

    /// <summary>The live controller, for the scripts; null when none is in a scene.</summary>
    public static ADController? Instance => EngineObject.IsAlive(s_instance) ? s_instance : null;
    static ADController? s_instance;

    public bool m_IsADInitializedComplete;
    public Action? m_RewardAction;
    public Action<string>? m_FailAction;
    public Action? m_DismissAction;
    public int m_RewardRetryAttempt;

    IAdMediation? _sdk;
    string _unit = "";

    /// <summary>The delay before the reload after <paramref name="failures"/> load failures in a row: 2 to the power min(3, failures).</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(3, Math.Max(0, failures)));

    protected override void Awake()
    {
        s_instance = this;
        Log.Info("AD SDK Start Init");
        _unit = RewardedAdUniId;
        var sdk = _sdk = AdMediation.Service;
        sdk.SdkInitialized += OnSdkInitialized;
        sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        sdk.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
        sdk.RewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        sdk.RewardedAdClicked += OnRewardedAdClickedEvent;
        sdk.RewardedAdHidden += OnRewardedAdDismissedEvent;
        sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        sdk.RewardedAdRevenuePaid += OnAdRevenuePaidEvent;
        sdk.SetVerboseLogging(false);
        sdk.SetHasUserConsent(true);
        sdk.SetSdkKey(MaxSdkKey);
        sdk.InitializeSdk();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        var sdk = _sdk;
        _sdk = null;
        if (sdk == null) return;
        sdk.SdkInitialized -= OnSdkInitialized;
        sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        sdk.RewardedAdLoadFailed -= OnRewardedAdFailedEvent;
        sdk.RewardedAdDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        sdk.RewardedAdClicked -= OnRewardedAdClickedEvent;
        sdk.RewardedAdHidden -= OnRewardedAdDismissedEvent;
        sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
        sdk.RewardedAdRevenuePaid -= OnAdRevenuePaidEvent;
    }

    public bool IsRewardedADReady() => m_IsADInitializedComplete && _sdk != null && _sdk.IsRewardedAdReady(_unit);

    public void ShowRewardedAD(Action? rewardAction, Action<string>? failAction, Action? dismissAction)
    {
        if (!m_IsADInitializedComplete)
        {
            Log.Warning("广告未初始化完成，无法显示视频广告");
            return;
        }
        if (!IsRewardedADReady())
        {
            Log.Warning("广告没有准备好，无法显示视频广告");
            return;
        }
        m_RewardAction = rewardAction;
        m_FailAction = failAction;
        m_DismissAction = dismissAction;
        _sdk!.ShowRewardedAd(_unit);
    }

    public void ShowMediationDebugger()
    {
        if (m_IsADInitializedComplete) _sdk?.ShowMediationDebugger();
    }

    /// <summary>Asks the network for a rewarded ad, once it has started.</summary>
    public void RequestRewardedAD()
    {
        if (!m_IsADInitializedComplete || _sdk == null || !EngineObject.IsAlive(this)) return;
        _sdk.LoadRewardedAd(_unit);
    }

    /// <summary>Reports the revenue of a shown ad to the attribution service; nothing without ad information.</summary>
    public void OnAdRevenuePaidEvent(string adUnitId, AdInfo? adInfo)
    {
        if (adInfo != null) AdjustController.TrackADRevenue(adInfo);
    }

    void OnSdkInitialized()
    {
        Log.Info("AD SDK Init Success");
        m_IsADInitializedComplete = true;
        RequestRewardedAD();
    }

    void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => m_RewardRetryAttempt = 0;

    void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        Log.Error("OnRewardedAdFailedEvent AdLoadFailureInfo:" + error.AdLoadFailureInfo + ", Message: " + error.Message);
        m_RewardRetryAttempt++;
        ReloadAfter(RetryDelay(m_RewardRetryAttempt));
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        Log.Error("OnRewardedAdFailedToDisplayEvent AdLoadFailureInfo:" + error.AdLoadFailureInfo + ", Message: " + error.Message);
        Call(m_FailAction, DisplayFailedText, "fail");
        ReloadAfter(ReloadAfterShowSeconds);
    }

    void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) => Log.Info("OnRewardedAdDisplayedEvent");

    void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) => Log.Info("OnRewardedAdClickedEvent");

    void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("OnRewardedAdDismissedEvent");
        Call(m_DismissAction, "dismiss");
        ReloadAfter(ReloadAfterShowSeconds);
    }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Log.Info("OnRewardedAdReceivedRewardEvent");
        Call(m_RewardAction, "reward");
    }

    void ReloadAfter(float seconds) => CoroutineUtil.Instance.StartDelayed(seconds, RequestRewardedAD);

    // A callback from the scripts that fails must not stop the reload that follows it.
    static void Call(Action? callback, string what)
    {
        try { callback?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "ADController: the " + what + " callback"); }
    }

    static void Call(Action<string>? callback, string text, string what)
    {
        try { callback?.Invoke(text); }
        catch (Exception ex) { Log.Exception(ex, "ADController: the " + what + " callback"); }
    }
}
