namespace Warhost.Services;

/// <summary>One source of interstitial ads by ad unit id; its callbacks come on the main thread with the ad unit id.</summary>
public interface IInterstitialAdProvider
{
    event Action<string>? Loaded;

    event Action<string>? LoadFailed;

    event Action<string>? DisplayFailed;

    /// <summary>The player closed the ad.</summary>
    event Action<string>? Hidden;

    void Load(string adUnitId);

    bool IsLoaded(string adUnitId);

    void Show(string adUnitId);
}

/// <summary>
/// The desktop has no interstitial ads: nothing ever loads, so asking to show one waits and then shows nothing.
/// </summary>
public sealed class DesktopInterstitialAds : IInterstitialAdProvider
{
    public event Action<string>? Loaded
    {
        add { }
        remove { }
    }

    public event Action<string>? LoadFailed
    {
        add { }
        remove { }
    }

    public event Action<string>? DisplayFailed
    {
        add { }
        remove { }
    }

    public event Action<string>? Hidden
    {
        add { }
        remove { }
    }

    public void Load(string adUnitId)
    {
    }

    public bool IsLoaded(string adUnitId) => false;

    public void Show(string adUnitId)
    {
    }
}
