using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;
using Warhost.Ui.Popups;

namespace Warhost.Ui;

/// <summary>
/// The monthly cards' daily gems on the main page. Owning a card means its end lies ahead on the game clock, so an
/// expired card is never offered, whatever flag was last raised; and the award is checked again when its confirm
/// button is pressed, so two open pop-ups cannot both credit the same day.
/// </summary>
public sealed class MonthlyCardAward(StartMainPanel page)
{
    public const int GoldCardGemsArg = 42;
    public const int GemCardGemsArg = 44;
    public const float OfferDelaySeconds = 1f;

    private const int TitleText = 576;
    private const int OkText = 65;

    /// <summary>The gems today's award pays now: 0 when no card runs or today's award was taken.</summary>
    public static int GemsDue()
    {
        var player = ResourceManager.Player;
        if (player.TodayVipIsAward())
        {
            return 0;
        }

        var now = ResourceManager.getCurrentTime();
        var gems = 0;
        if (now < player.GetStateTimer(nameof(PlayerData.StateTimerName.GoldVipExpireTime), 0))
        {
            gems += (int)(ArgsConfig.It.GetData(GoldCardGemsArg)?.BasicP ?? 0f);
        }

        if (now < player.GetStateTimer(nameof(PlayerData.StateTimerName.GemVipExpireTime), 0))
        {
            gems += (int)(ArgsConfig.It.GetData(GemCardGemsArg)?.BasicP ?? 0f);
        }

        return gems;
    }

    /// <summary>Offers today's award a second from now, when one is due.</summary>
    public void OpenVipAwardPanel()
    {
        if (GemsDue() <= 0 || UIManager.It is not { } ui)
        {
            return;
        }

        ui.DelayRunAction(OfferDelaySeconds, () => Offer(ui));
    }

    /// <summary>The confirm button: credits the award only if it is still due at this moment.</summary>
    public bool Claim()
    {
        var gems = GemsDue();
        if (gems <= 0)
        {
            return false;
        }

        var player = ResourceManager.Player;
        player.SetTodayVipIsAward();
        player.ChangeGemCount(gems, 0f);
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.MonthlyCard, DeltaDNAMgr.currency_type.gem,
            NumberFormats.Whole(gems), "DayAward");
        AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.MonthlyCard, gems, "DayAward");
        page.MonthCardBadge?.Hide();
        return true;
    }

    private void Offer(UIManager ui)
    {
        var gems = GemsDue();
        if (gems <= 0)
        {
            return;
        }

        var panel = ui.OpenOnePublicPopupPanel("", "x" + NumberFormats.Whole(gems));
        panel.TitleT.RectTransform.GetOrAddComponent<Widgets.LanguagePitch>().Key = TitleText;
        panel.AddButton(OkText, () => Claim(), true);
    }
}
