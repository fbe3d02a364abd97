using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Text;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Platform.Ads;

using Time = Engine.Time.Time;

/// <summary>
/// The desktop ad network's ad: a screen over everything else that counts down on the frame clock
/// (unscaled, so a paused game still runs its ad). It is displayed in the frame after it is made;
/// when the count ends the reward is earned and the "Close" button closes it. Clicking the ad's
/// body is the ad's click. Without a default font it draws no texts.
/// </summary>
public sealed class AdScreenView : Behaviour
{
    public const string RootName = "DesktopRewardedAd";
    public const string ClosePath = "Panel/Close";
    public const string BodyPath = "Panel/Body";
    public const string CountdownPath = "Panel/Body/Countdown";
    public const int SortingOrder = 30100;

    /// <summary>What the screen reports, in the order displayed, (clicked), rewarded, closed.</summary>
    public sealed record Events(Action Displayed, Action Clicked, Action Rewarded, Action Closed);

    Events? _events;
    float _left;
    bool _displayed;
    bool _rewarded;
    bool _closed;
    GameObject? _close;
    Engine.UI.Text? _countdown;

    /// <summary>Whether the reward was earned; the close button shows from then on.</summary>
    public bool Rewarded => _rewarded;

    public static AdScreenView Show(float seconds, Events events)
    {
        var root = OverlayWidgets.Root(RootName, SortingOrder);
        var view = root.AddComponent<AdScreenView>()!;
        view._events = events;
        view._left = Math.Max(0f, seconds);
        view.Build();
        Log.Info("ads: a rewarded ad is shown for " + view._left.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
        return view;
    }

    void Build()
    {
        var font = FontLibrary.defaultFont;
        var shade = OverlayWidgets.Rect("Shade", transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        shade.gameObject.AddComponent<Image>()!.color = new Color(0f, 0f, 0f, 0.85f);
        var panel = OverlayWidgets.Rect("Panel", transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(720, 480));
        panel.gameObject.AddComponent<Image>()!.color = new Color(0.95f, 0.75f, 0.2f, 1f);
        var body = OverlayWidgets.Rect("Body", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(680, 340));
        body.anchoredPosition = new Vector2(0, 50);
        var bodyImage = body.gameObject.AddComponent<Image>()!;
        bodyImage.color = new Color(0.2f, 0.3f, 0.55f, 1f);
        var bodyButton = body.gameObject.AddComponent<Engine.UI.Button>()!;
        bodyButton.targetGraphic = bodyImage;
        bodyButton.onClick.AddListener(Click);
        var countdown = OverlayWidgets.Rect("Countdown", body, Vector2.Zero, Vector2.One, Vector2.Zero);
        if (font != null) _countdown = OverlayWidgets.Label(countdown, font, "", 40);
        var close = OverlayWidgets.Rect("Close", panel, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(240, 80));
        close.anchoredPosition = new Vector2(0, 60);
        var closeImage = close.gameObject.AddComponent<Image>()!;
        closeImage.color = new Color(0.55f, 0.25f, 0.25f, 1f);
        var closeButton = close.gameObject.AddComponent<Engine.UI.Button>()!;
        closeButton.targetGraphic = closeImage;
        closeButton.onClick.AddListener(Close);
        if (font != null) OverlayWidgets.Label(OverlayWidgets.Rect("Text", close, Vector2.Zero, Vector2.One, Vector2.Zero), font, "Close", 30);
        _close = close.gameObject;
        _close.SetActive(false);
        UpdateCountdown();
        if (EventSystem.current == null) Log.Warning("ads: there is no event system; the ad screen cannot be clicked");
    }

    protected internal override void Update()
    {
        if (_closed || _events == null) return;
        if (!_displayed)
        {
            _displayed = true;
            _events.Displayed();
            return;
        }
        if (_rewarded) return;
        _left -= Time.unscaledDeltaTime;
        UpdateCountdown();
        if (_left > 0f) return;
        _rewarded = true;
        if (_close != null) _close.SetActive(true);
        _events.Rewarded();
    }

    /// <summary>The ad's click, as its body's button gives it.</summary>
    public void Click()
    {
        if (!_closed && _displayed) _events?.Clicked();
    }

    /// <summary>Closes the ad (as its button does); before the reward the ad closes without it.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        var events = _events;
        if (EngineObject.IsAlive(gameObject)) EngineObject.Destroy(gameObject);
        if (events == null) return;
        if (!_displayed) events.Displayed();
        events.Closed();
    }

    protected internal override void OnDestroy()
    {
        // A scene change or a reset that takes the screen away closes the ad, so the game hears of it.
        if (!_closed) Close();
    }

    void UpdateCountdown()
    {
        if (_countdown == null) return;
        var seconds = (int)MathF.Ceiling(Math.Max(0f, _left));
        _countdown.text = _rewarded || seconds == 0 ? "Reward earned" : "Rewarded ad\n" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
