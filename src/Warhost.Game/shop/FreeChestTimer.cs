using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// The free-chest timer of a chest cell of quality 1 or 2. The chest becomes free at a game-clock time kept in a named
/// profile timer; a new profile waits one full interval. While free the cell offers an ad; a claim grants and opens the
/// chest and starts the wait again from the claim. The tutorial claims its first chest without an ad.
/// </summary>
public sealed class FreeChestTimer
{
    /// <summary>The tutorial step at which the free chest is claimed without an ad.</summary>
    public const int TutorialClaimStep = 19;

    private const int SecondsPerHour = 3600;

    private readonly PlayerData _player;
    private readonly IChestOpener _opener;

    public FreeChestTimer(ShopCell target, PlayerData player, IChestOpener opener, Func<int>? tutorialStep = null)
    {
        this.target = target;
        _player = player;
        _opener = opener;
        TutorialStep = tutorialStep ?? (() => GuideControl.It is { } guide && guide.InGuide() ? guide.CurrentGuideStep : -1);
        UpdateShow();
    }

    /// <summary>The tutorial's step while it runs, else -1.</summary>
    public Func<int> TutorialStep { get; set; }

    public ShopCell target { get; }

    /// <summary>The chest quality the cell sells.</summary>
    public int Quality => target.dropData.PN;

    /// <summary>The game-clock second at which the chest becomes free.</summary>
    public int AwardTime { get; private set; }

    public string saveKey { get; private set; } = "";

    /// <summary>The wait in hours, tuning factor applied.</summary>
    public float intervalTime { get; private set; } = 1f;

    /// <summary>The chest is free now (the ad button shows, the cell's badge counts it).</summary>
    public bool CanAward { get; private set; }

    /// <summary>The tutorial's ad-free claim was offered (its button shows instead of the ad button).</summary>
    public bool onlyOnceFreeNoAds { get; private set; }

    /// <summary>The ad placements of the free chests start with this.</summary>
    public const string AdPlacementPrefix = "free_chest_box_";

    /// <summary>The ad placement of this chest's rewarded ad.</summary>
    public string AdPlacement => AdPlacementPrefix + Quality.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Raised when the chest becomes free (the badge rises) and when it is claimed (the badge falls).</summary>
    public event Action<bool>? FreeChanged;

    /// <summary>The timer name and the wait in hours (before the tuning factor) of a chest quality.</summary>
    public static (string Key, float Hours) TimerOf(int quality) => quality switch
    {
        1 => ("FirstEquipBoxLastAwardTime", 2f),
        2 => ("SecondEquipBoxLastAwardTime", 36f),
        3 => ("ThirdEquipBoxLastAwardTime", 120f),
        4 => ("FourthEquipBoxLastAwardTime", 168f),
        _ => ("", 1f),
    };

    /// <summary>Seconds until the free chest of index 0 to 3 (quality 1 to 4) is free; negative once it is.</summary>
    [FormerName("LastAwartTimeDeta")]
    public static int LastAwardTimeDelta(PlayerData player, int boxIndex) =>
        player.GetStateTimer(TimerOf(boxIndex is >= 0 and <= 3 ? boxIndex + 1 : 0).Key, 0) - ResourceManager.getCurrentTime();

    /// <summary>Reads the timer again (also after the profile is reloaded from the server).</summary>
    public void UpdateShow()
    {
        var (key, hours) = TimerOf(Quality);
        saveKey = key;
        intervalTime = hours * GameTuneStartupTask.Tuning.ChestWaitFactor;
        AwardTime = ReadLastAwardTime(saveKey);
    }

    /// <summary>The stored free time; a profile without one waits one full interval from now.</summary>
    public int ReadLastAwardTime(string key)
    {
        if (!_player.HasTimerKey(key))
        {
            _player.SetStateTimer(key, ResourceManager.getCurrentTime() + IntervalSeconds);
        }

        return _player.GetStateTimer(key, 0);
    }

    /// <summary>Seconds left until the chest is free (0 once it is).</summary>
    public int SecondsLeft => Math.Max(0, AwardTime - ResourceManager.getCurrentTime());

    /// <summary>The frame step: the chest turns free once the game clock reaches the free time.</summary>
    public void Update()
    {
        // Two cells can share a timer (both quality-1 cells): the stored time is the truth, so a claim through the
        // other cell turns this one back to waiting.
        AwardTime = _player.GetStateTimer(saveKey, AwardTime);
        var waiting = ResourceManager.getCurrentTime() < AwardTime;
        if (CanAward && waiting)
        {
            CanAward = false;
            FreeChanged?.Invoke(false);
        }
        else if (!CanAward && !waiting)
        {
            ChangeBtnToFree();
        }
    }

    /// <summary>Makes the chest free; at the tutorial's claim step the claim needs no ad, once.</summary>
    public void ChangeBtnToFree()
    {
        CanAward = true;
        if (TutorialStep() == TutorialClaimStep && !onlyOnceFreeNoAds)
        {
            onlyOnceFreeNoAds = true;
        }

        FreeChanged?.Invoke(true);
    }

    /// <summary>A watched ad claims the chest. Returns whether a chest was granted (not when it is not free).</summary>
    public bool AwardBoxClick() => Claim(null);

    /// <summary>The tutorial's claim with its fixed contents.</summary>
    public bool GuideClick1(IReadOnlyList<Warhost.Config.Tables.DropData> fixData) => Claim(fixData);

    /// <summary>Makes the chest free now (the next frame shows it).</summary>
    public void SetFree()
    {
        AwardTime = ResourceManager.getCurrentTime();
        _player.SetStateTimer(saveKey, AwardTime);
    }

    private int IntervalSeconds => (int)(intervalTime * SecondsPerHour);

    private bool Claim(IReadOnlyList<Warhost.Config.Tables.DropData>? fixData)
    {
        Update();
        if (!CanAward)
        {
            return false;
        }

        CanAward = false;
        AwardTime = ResourceManager.getCurrentTime() + IntervalSeconds;
        _player.SetStateTimer(saveKey, AwardTime);
        _player.ChangeChestBoxCount(Quality - 1, 1);
        FreeChanged?.Invoke(false);
        _opener.OpenChestBox(Quality, fixData);
        return true;
    }
}
