namespace Engine.Platform.Ads;

/// <summary>
/// An ad network the test drives: it records what the game asks and raises each event only when
/// told to, synchronously, on the calling thread.
/// </summary>
public sealed class ScriptedAdMediation : AdMediationBase
{
    readonly HashSet<string> _ready = new(StringComparer.Ordinal);

    /// <summary>What the game asked, in order: "verbose False", "consent True", "key", "init", "load UNIT", "show UNIT", "debugger".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The key last set.</summary>
    public string SdkKey { get; private set; } = "";

    public int LoadCount(string unit) => Calls.Count(c => c == "load " + unit);

    public override void SetVerboseLogging(bool enabled) => Calls.Add("verbose " + enabled);
    public override void SetHasUserConsent(bool consent) => Calls.Add("consent " + consent);
    public override void SetSdkKey(string key) { SdkKey = key; Calls.Add("key"); }
    public override void InitializeSdk() => Calls.Add("init");
    public override void LoadRewardedAd(string adUnitId) => Calls.Add("load " + adUnitId);
    public override bool IsRewardedAdReady(string adUnitId) => _ready.Contains(adUnitId);
    public override void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        Calls.Add("show " + adUnitId);
        _ready.Remove(adUnitId);
    }
    public override void ShowMediationDebugger() => Calls.Add("debugger");

    public static AdInfo Info(string unit, double revenue = 0.01) => new(unit, "scripted", revenue, "");

    public void CompleteInitialization() => RaiseInitialized();

    /// <summary>An ad of <paramref name="unit"/> is loaded and ready.</summary>
    public void Load(string unit)
    {
        _ready.Add(unit);
        RaiseLoaded(unit, Info(unit));
    }

    public void FailLoad(string unit, string message = "no fill", string info = "No Fill (204)")
    {
        _ready.Remove(unit);
        RaiseLoadFailed(unit, new AdError(message, info));
    }

    public void FailDisplay(string unit, string message = "the ad could not be shown", string info = "Display failed")
        => RaiseDisplayFailed(unit, new AdError(message, info), Info(unit));

    public void Display(string unit) => RaiseDisplayed(unit, Info(unit));
    public void Click(string unit) => RaiseClicked(unit, Info(unit));
    public void Hide(string unit) => RaiseHidden(unit, Info(unit));
    public void Reward(string unit) => RaiseReward(unit, new AdReward("coins", 1), Info(unit));
    public void PayRevenue(string unit, AdInfo info) => RaiseRevenuePaid(unit, info);
}
