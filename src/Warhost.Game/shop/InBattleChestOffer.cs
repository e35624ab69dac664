using Warhost.Engine.Timing;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// The offer on the results screen of the chest the player's army captured in battle: a watched ad grants and opens
/// it. Pressing the offer's button runs the game at normal speed for the ad; the speed found then is restored when the
/// opened chest's view closes, or at once when the ad fails. One offer grants at most one chest, and a restored speed
/// is never 0 (a paused clock would freeze the menus).
/// </summary>
public sealed class InBattleChestOffer
{
    /// <summary>Battles without a capturable chest after a claim.</summary>
    public const int BattlesWithoutChestAfterClaim = 3;

    private readonly PlayerData _player;
    private readonly IChestOpener _opener;
    private readonly FrameClock _clock;
    private bool _granted;
    private bool _speedRemembered;

    public InBattleChestOffer(PlayerData player, IChestOpener opener, FrameClock clock)
    {
        _player = player;
        _opener = opener;
        _clock = clock;
    }

    /// <summary>The quality of the captured chest, 1 to 5.</summary>
    public int chestIndex { get; private set; }

    public bool IsShown { get; private set; }

    /// <summary>The time scale found when the offer's button was pressed.</summary>
    public float lastTimeScale { get; private set; } = 1f;

    /// <summary>Shows the offer of a captured chest.</summary>
    public void Init(int chestIndex)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chestIndex, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(chestIndex, 5);
        this.chestIndex = chestIndex;
        _granted = false;
        IsShown = true;
    }

    /// <summary>The offer's button: remembers the speed and runs at normal speed while the ad plays.</summary>
    public void OnOpenChestClick()
    {
        lastTimeScale = _clock.TimeScale;
        _speedRemembered = true;
        _clock.TimeScale = 1f;
    }

    /// <summary>A watched ad: the chest is counted and opened, and the next battles have no chest. False after the first.</summary>
    [FormerName("GamingGetChestPopupPanel.OnGetDoubleAwardSucces")]
    public bool OnGetDoubleAwardSuccess()
    {
        if (!IsShown || _granted)
        {
            return false;
        }

        _granted = true;
        _player.ChangeChestBoxCount(chestIndex - 1, 1);
        _player.SetStateTimer(nameof(PlayerData.StateTimerName.NextGamingChestCreate), BattlesWithoutChestAfterClaim);
        Close();
        _opener.OpenChestBox(chestIndex, null);
        return true;
    }

    /// <summary>A failed or skipped ad: the offer closes and the speed comes back at once.</summary>
    public void OnGetDoubleAwardFail()
    {
        Close();
        RestoreTimeScale();
    }

    /// <summary>The view of the chest opened by this offer closed: the speed comes back.</summary>
    public void ChestViewClosed() => RestoreTimeScale();

    /// <summary>Hides the offer (it is never destroyed).</summary>
    public void Close() => IsShown = false;

    private void RestoreTimeScale()
    {
        if (!_speedRemembered)
        {
            return;
        }

        _speedRemembered = false;
        _clock.TimeScale = lastTimeScale > 0f ? lastTimeScale : 1f;
    }
}
