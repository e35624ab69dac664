using System.Numerics;
using Pellwick.Services;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>
/// The announcement of a running tournament, shown once: its goal and the time left to play, and a button that
/// opens the tournament page. It closes at once when no tournament runs.
/// </summary>
public sealed class OpenKrelPopupPanel : PopupPanelBase
{
    public const int TitleText = 8700;
    public const int GoText = 8701;

    private static readonly Vector2 WindowSize = new(900f, 720f);

    public Label descriptionT { get; private set; } = null!;

    public Label timerT { get; private set; } = null!;

    public Button GoBtn { get; private set; } = null!;

    /// <summary>The device clock's now in UTC, the countdown is taken from.</summary>
    public Func<DateTime> DeviceNow { get; set; } = static () => WallClock.UtcNow();

    public static OpenKrelPopupPanel Template(RectTransform parent)
    {
        var (popup, window) = SeasonPopups.Framed<OpenKrelPopupPanel>(parent, "OpenKrelPopupPanel", WindowSize, TitleText);
        var trophy = ShellArt.Node(window, "Trophy", new Vector2(200f, 200f));
        trophy.AnchoredPosition = new Vector2(0f, 150f);
        ShellArt.Image(ShellArt.Stretched(trophy, "Glow"), "glow", new Color(1f, 0.85f, 0.3f, 0.7f));
        ShellArt.Image(trophy, "icon_trophy");
        popup.descriptionT = ShellArt.FittedLabel(window, "Description", new Vector2(780f, 130f), new Vector2(0f, -40f), 36f, ShellArt.TextLight, 18);
        popup.timerT = ShellArt.FittedLabel(window, "Timer", new Vector2(780f, 60f), new Vector2(0f, -140f), 36f, ShellArt.TextGold, 18);
        popup.GoBtn = ShellArt.CaptionButton(window, "GoBtn", new Vector2(380f, 100f), "button_green", "", 40f);
        popup.GoBtn.RectTransform.AnchorMin = popup.GoBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        popup.GoBtn.RectTransform.AnchoredPosition = new Vector2(0f, 90f);
        if (ShellArt.Caption(popup.GoBtn) is { } caption)
        {
            UtilityLogic.SetTextManyLanguage(caption, GoText);
        }

        return popup;
    }

    /// <summary>Fills the goal and the time left once; without a running tournament the pop-up goes at once.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        GoBtn.OnClick.AddListener(OnGoPressed);
        if (ServicesManager.Get<KrelManager>() is not { } manager)
        {
            return;
        }

        if (!manager.IsTournamentActive() || manager.GetCurrentKrelInfo() is not { } info)
        {
            Close();
            return;
        }

        var condition = info.config is { } config ? KrelBoard.ConditionToLocalizedString(config.condition) : "";
        descriptionT.Text = LanguageConfig.It.Get(KrelBoard.ActiveGoalHeading) + "\n" + condition;
        timerT.Text = LanguageConfig.It.Get(KrelBoard.AnnouncementTimerHeading) + " "
            + KrelBoard.CountdownText(KrelManager.UnixToDateTime(info.endActive) - DeviceNow());
    }

    /// <summary>To the ranking tab's tournament page.</summary>
    public void OnGoPressed()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        if (UIManager.It?.StartPanel is { } menu)
        {
            menu.OpenPanel(StartPanel.StartPanelType.ranklist);
            menu.rankListPanel.toggles[1].toggle!.IsOn = true;
        }

        Close();
    }
}
