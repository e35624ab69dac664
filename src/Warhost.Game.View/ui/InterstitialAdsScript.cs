using System.Numerics;
using Warhost.Engine;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Ui;

/// <summary>
/// Shows a full-screen interstitial ad after a wait, behind a short ad-break overlay, and never to a player who has
/// bought anything. One lives on the UI root; nothing in the game asks it for an ad yet.
/// </summary>
public sealed class InterstitialAdsScript : UiComponent, IUiUpdatable
{
    /// <summary>Seconds the ad-break overlay stays after the ad was asked to show.</summary>
    public const float AdBreakSeconds = 2f;

    /// <summary>Seconds before a failed load is tried again.</summary>
    public const float ReloadSeconds = 3f;

    public const int AdBreakTextId = 8105;

    private float _wait = -1f;
    private float _breakLeft = -1f;
    private float _reloadIn = -1f;
    private IInterstitialAdProvider? _subscribed;

    public static InterstitialAdsScript? It { get; private set; }

    /// <summary>The interstitial ad unit; configuration.</summary>
    public static string interstitialAdUnitId { get; set; } = "3f9c1a7e5b2d4086";

    /// <summary>The ad network; the desktop's never has an ad.</summary>
    public static IInterstitialAdProvider Provider { get; set; } = new DesktopInterstitialAds();

    public CanvasGroup ADBreakCG { get; private set; } = null!;

    /// <summary>A text on the overlay, for the owner to fill.</summary>
    public Label Time { get; private set; } = null!;

    /// <summary>Whether a wait for an ad is running.</summary>
    public bool Waiting => _wait >= 0f;

    public bool ADBreakShown => ADBreakCG.Alpha > 0f;

    /// <summary>Asks for an ad after <paramref name="waitingTime"/> seconds of real time; never after a purchase.</summary>
    public static void Show(float waitingTime)
    {
        if (EngineHost.Current.Preferences.GetInt(GameConst.SomeIAPSuccess, 0) == 1 || It is not { } it)
        {
            return;
        }

        it._wait = Math.Max(0f, waitingTime);
    }

    public void InitializeInterstitialAds()
    {
        Unsubscribe();
        _subscribed = Provider;
        _subscribed.LoadFailed += OnLoadFailed;
        _subscribed.DisplayFailed += OnClosed;
        _subscribed.Hidden += OnClosed;
        LoadInterstitial();
    }

    public void LoadInterstitial() => Provider.Load(interstitialAdUnitId);

    public void ShowADBreak() => SetBreak(true);

    public void HideADBreak() => SetBreak(false);

    public void UiUpdate(float unscaledDeltaTime)
    {
        if (_reloadIn >= 0f && (_reloadIn -= unscaledDeltaTime) < 0f)
        {
            LoadInterstitial();
        }

        if (_breakLeft >= 0f && (_breakLeft -= unscaledDeltaTime) < 0f)
        {
            HideADBreak();
        }

        if (_wait < 0f || (_wait -= unscaledDeltaTime) > 0f)
        {
            return;
        }

        _wait = -1f;
        if (!Provider.IsLoaded(interstitialAdUnitId))
        {
            return;
        }

        ShowADBreak();
        AnalyticsMgr.InterstitialAdShow();
        Provider.Show(interstitialAdUnitId);
        _breakLeft = AdBreakSeconds;
    }

    protected override void Awake() => It = this;

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (It == this)
        {
            It = null;
        }
    }

    private void OnLoadFailed(string adUnitId) => _reloadIn = ReloadSeconds;

    private void OnClosed(string adUnitId)
    {
        LoadInterstitial();
        HideADBreak();
    }

    private void Unsubscribe()
    {
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.LoadFailed -= OnLoadFailed;
        _subscribed.DisplayFailed -= OnClosed;
        _subscribed.Hidden -= OnClosed;
        _subscribed = null;
    }

    private void SetBreak(bool on)
    {
        ADBreakCG.Alpha = on ? 1f : 0f;
        ADBreakCG.BlocksRaycasts = on;
        ADBreakCG.Interactable = on;
        if (!on)
        {
            _breakLeft = -1f;
        }
    }

    /// <summary>The overlay over everything on the UI root, hidden.</summary>
    public static InterstitialAdsScript Build(RectTransform root)
    {
        var node = ShellArt.Stretched(root, "InterstitialAds");
        ShellArt.Image(node, "white", new Color(0f, 0f, 0f, 0.8f), raycast: true);
        var caption = ShellArt.Node(node, "AdBreak", new Vector2(700f, 80f));
        Widgets.UtilityLogic.SetTextManyLanguage(ShellArt.Label(caption, "", 48f, ShellArt.TextLight), AdBreakTextId);
        var time = ShellArt.Node(node, "Time", new Vector2(300f, 70f));
        time.AnchoredPosition = new Vector2(0f, -90f);
        var cg = node.AddComponent<CanvasGroup>();
        var script = node.AddComponent<InterstitialAdsScript>();
        script.ADBreakCG = cg;
        script.Time = ShellArt.Label(time, "", 40f, ShellArt.TextGold);
        script.HideADBreak();
        return script;
    }
}
