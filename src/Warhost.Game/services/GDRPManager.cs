using Warhost.Backend.Startup;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;

namespace Warhost.Services;

/// <summary>
/// The data-consent dialog's rules: two consents, analytics and advertising, asked over four pages and kept as the
/// presence of two preference keys. Nothing is assumed: until the player accepts, both are withheld, so a player who
/// closes the game on the first page has sent nothing and is asked again at the next start. While the dialog is
/// required (the app asks for it at composition, the mediation service may say it does not apply) analytics events
/// leave the game only with the analytics consent. The dialog's view reads this and calls the buttons.
/// </summary>
public sealed class GDRPManager
{
    public const string AnalyticsKey = "GDRPSettingAnalyticsSupport";
    public const string AdvertisingKey = "GDRPSettingAdvertising";
    public const string OpenedKey = "GDRPIsOpened";

    /// <summary>The captions of the two buttons on pages 1 to 4 (language ids).</summary>
    public static readonly (int Button1, int Button2)[] Captions =
    [
        (8301, 8302),
        (8301, 8303),
        (8304, 8305),
        (8306, 8307),
    ];

    private static Preferences? _required;

    private readonly Preferences _store;

    public GDRPManager(Preferences store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
    }

    /// <summary>Raised after page 3 or a page that accepts everything: the analytics consent as it now stands.</summary>
    public static event Action<bool>? AnalyticsSettingChangeEvent;

    /// <summary>The run's dialog; none outside a composed game.</summary>
    public static GDRPManager? It { get; private set; }

    /// <summary>Whether events may leave the game: always, unless the dialog is required and analytics consent is withheld.</summary>
    public static bool AnalyticsAllowed => _required is not { } store || store.HasKey(AnalyticsKey);

    /// <summary>Whether the advertising consent stands (always, when the dialog is not required).</summary>
    public static bool AdvertisingAllowed => _required is not { } store || store.HasKey(AdvertisingKey);

    /// <summary>The partners that receive data: display names and privacy-policy links, in the list's order.</summary>
    public IReadOnlyList<(string Name, string Link)> Partners { get; } =
    [
        ("Mediation service", "https://www.applovin.com/privacy/"),
        ("Attribution service", "https://www.adjust.com/terms/privacy-policy/"),
        ("Game analytics", "https://deltadna.com/privacy/"),
        ("Meta Audience Network", "https://www.facebook.com/about/privacy/"),
        ("Google AdMob", "https://policies.google.com/privacy"),
        ("Unity Ads", "https://unity.com/legal/privacy-policy"),
        ("ironSource", "https://developers.is.com/ironsource-mobile/air/ironsource-mobile-privacy-policy/"),
        ("Vungle", "https://vungle.com/privacy/"),
        ("Chartboost", "https://answers.chartboost.com/en-us/articles/200780269"),
        ("Mintegral", "https://www.mintegral.com/en/privacy/"),
        ("Pangle", "https://www.pangleglobal.com/privacy"),
    ];

    public bool IsInit { get; private set; }

    /// <summary>Whether the dialog is on screen.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The page shown, 1 to 4.</summary>
    public int CurrentStep { get; private set; } = 1;

    /// <summary>The page-3 switch of the analytics consent.</summary>
    public bool toggle3_1 { get; set; }

    /// <summary>The page-3 switch of the advertising consent.</summary>
    public bool toggle3_2 { get; set; }

    /// <summary>The explanation shown when the dialog was opened from the icon.</summary>
    public bool LimitTextShown { get; private set; }

    /// <summary>The icon that reopens the settings page, shown while a consent is withheld.</summary>
    public bool LimitIconShown { get; private set; }

    /// <summary>The page's two captions (language ids).</summary>
    public (int Button1, int Button2) Caption { get; private set; } = Captions[0];

    /// <summary>From composition on, events wait for the consent; the mediation service's report may lift that.</summary>
    public static GDRPManager Require(Preferences store)
    {
        _required = store;
        return It = new GDRPManager(store);
    }

    /// <summary>The mediation service says consent does not apply here: nothing is asked and nothing withheld.</summary>
    public static void NotRequired() => _required = null;

    /// <summary>The run is over.</summary>
    public static void Release()
    {
        _required = null;
        It = null;
    }

    /// <summary>Called once when the mediation service reports that consent applies: opens the dialog while a consent is missing.</summary>
    public void Init()
    {
        IsInit = true;
        if (HasBoth())
        {
            resetToggle();
            CloseAll();
        }
        else
        {
            // Shown once is remembered, but consent is never pre-set: a player who leaves now has given none.
            if (!_store.HasKey(OpenedKey))
            {
                _store.SetString(OpenedKey, "");
            }

            Open();
            OpenStep(1);
        }

        InitSDKConsent();
    }

    public void Open()
    {
        IsOpen = true;
        resetToggle();
    }

    public void OpenStep(int step)
    {
        CurrentStep = step;
        if (step is >= 1 and <= 4)
        {
            Caption = Captions[step - 1];
        }
    }

    /// <summary>The icon: the settings page with the explanation.</summary>
    public void OpenFromIcon()
    {
        LimitTextShown = true;
        Open();
        OpenStep(3);
    }

    /// <summary>The settings panel's consent button.</summary>
    public void OpenFromSettings()
    {
        Open();
        OpenStep(1);
    }

    public void CloseAll()
    {
        LimitTextShown = false;
        IsOpen = false;
        LimitIconShown = !HasBoth();
    }

    /// <summary>Tells the mediation service whether the player consented to advertising.</summary>
    public void InitSDKConsent() => ABServerInit.Service.SetHasUserConsent(_store.HasKey(AdvertisingKey));

    public void Button1Click()
    {
        switch (CurrentStep)
        {
            case 1 or 2:
                // Accepting everything changes what the services were told at start: tell them again.
                _store.SetString(AnalyticsKey, "");
                _store.SetString(AdvertisingKey, "");
                CloseAll();
                Announce(true);
                break;
            case 3:
                Set(AdvertisingKey, toggle3_2);
                Set(AnalyticsKey, toggle3_1);
                if (toggle3_1 && toggle3_2)
                {
                    CloseAll();
                }
                else
                {
                    OpenStep(4);
                }

                Announce(toggle3_1);
                break;
            case 4:
                OpenStep(3);
                break;
        }
    }

    public void Button2Click()
    {
        switch (CurrentStep)
        {
            case 1:
                OpenStep(2);
                break;
            case 2:
                OpenStep(3);
                break;
            case 3:
                OpenStep(2);
                break;
            case 4:
                CloseAll();
                break;
        }
    }

    /// <summary>The switches as the keys stand.</summary>
    [FormerName("resetToogle")]
    public void resetToggle()
    {
        toggle3_1 = _store.HasKey(AnalyticsKey);
        toggle3_2 = _store.HasKey(AdvertisingKey);
    }

    private void Announce(bool analytics)
    {
        _store.Save();
        Log.Info(AnalyticsMgr.LogCategory, $"Consent: analytics {(analytics ? "given" : "withheld")}, advertising {(_store.HasKey(AdvertisingKey) ? "given" : "withheld")}.");
        AnalyticsSettingChangeEvent?.Invoke(analytics);
        InitSDKConsent();
    }

    private bool HasBoth() => _store.HasKey(AnalyticsKey) && _store.HasKey(AdvertisingKey);

    private void Set(string key, bool on)
    {
        if (!on)
        {
            _store.DeleteKey(key);
        }
        else if (!_store.HasKey(key))
        {
            _store.SetString(key, "");
        }
    }
}
