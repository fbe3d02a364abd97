using Engine.Logging;
using Engine.Loop;

namespace Engine.Platform.Ads;

/// <summary>How the desktop ad network behaves.</summary>
public sealed class DesktopAdMediationOptions
{
    /// <summary>How many loads fail (with "no fill") before loads succeed; a way to watch the game's retries.</summary>
    public int LoadFailures { get; init; }

    /// <summary>How long an ad runs before its reward is earned and it can be closed, in seconds of the frame clock.</summary>
    public float WatchSeconds { get; init; } = 5f;

    /// <summary>The revenue each shown ad reports, in US dollars.</summary>
    public double RevenuePerAd { get; init; } = 0.01;
}

/// <summary>
/// The desktop ad network: a load answers in the next frame (or fails, as many times as the
/// options say), and a shown ad is a screen drawn over the window (<see cref="AdScreenView"/>)
/// that counts down, earns its reward at the end and is closed with its button. The key is kept
/// and never logged.
/// </summary>
public sealed class DesktopAdMediation : AdMediationBase
{
    public const string NetworkName = "desktop";

    readonly DesktopAdMediationOptions _options;
    readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    int _failuresLeft;
    bool _initialised;
    string _key = "";
    AdScreenView? _screen;

    public DesktopAdMediation(DesktopAdMediationOptions options)
    {
        _options = options;
        _failuresLeft = Math.Max(0, options.LoadFailures);
    }

    /// <summary>The ad screen shown now, if any.</summary>
    public AdScreenView? Screen => _screen != null && Core.EngineObject.IsAlive(_screen) ? _screen : null;

    public override void SetVerboseLogging(bool enabled) { }

    public override void SetHasUserConsent(bool consent) { }

    public override void SetSdkKey(string key) => _key = key ?? "";

    public override void InitializeSdk()
    {
        if (_key.Length == 0) Log.Warning("ads: the desktop ad network starts without an account key");
        Log.Info("ads: the desktop ad network is starting");
        MainThread.Post(() =>
        {
            _initialised = true;
            RaiseInitialized();
        });
    }

    public override void LoadRewardedAd(string adUnitId)
    {
        if (!_initialised)
        {
            Log.Warning("ads: a rewarded ad was asked for before the ad network started");
            return;
        }
        if (_ready.Contains(adUnitId) || !_loading.Add(adUnitId)) return;
        MainThread.Post(() =>
        {
            _loading.Remove(adUnitId);
            if (_failuresLeft > 0)
            {
                _failuresLeft--;
                RaiseLoadFailed(adUnitId, new AdError("no ad to show", "No Fill (204)"));
                return;
            }
            _ready.Add(adUnitId);
            RaiseLoaded(adUnitId, Info(adUnitId, ""));
        });
    }

    public override bool IsRewardedAdReady(string adUnitId) => _initialised && _ready.Contains(adUnitId);

    public override void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        var info = Info(adUnitId, placement ?? "");
        if (!_ready.Contains(adUnitId) || Screen != null)
        {
            var why = Screen != null ? "another ad is being shown" : "no ad is loaded";
            MainThread.Post(() => RaiseDisplayFailed(adUnitId, new AdError(why, "Display failed"), info));
            return;
        }
        _ready.Remove(adUnitId);
        _screen = AdScreenView.Show(_options.WatchSeconds, new AdScreenView.Events(
            Displayed: () =>
            {
                RaiseDisplayed(adUnitId, info);
                RaiseRevenuePaid(adUnitId, info);
            },
            Clicked: () => RaiseClicked(adUnitId, info),
            Rewarded: () => RaiseReward(adUnitId, new AdReward("reward", 1), info),
            Closed: () =>
            {
                _screen = null;
                RaiseHidden(adUnitId, info);
            }));
    }

    public override void ShowMediationDebugger()
        => Log.Info("ads: desktop ad network: started " + _initialised + ", loaded " + _ready.Count + ", loading " + _loading.Count + ", loads left to fail " + _failuresLeft);

    AdInfo Info(string unit, string placement) => new(unit, NetworkName, _options.RevenuePerAd, placement);
}
