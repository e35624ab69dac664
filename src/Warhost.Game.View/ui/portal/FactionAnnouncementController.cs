using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui.Kingfigure;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Portal;

/// <summary>
/// The announcement of a race the player's levels have made reachable: the race's king and name, and a button that
/// opens the race selection.
/// </summary>
public sealed class FactionAnnouncementController : PopupPanelBase
{
    public const int MessageText = 7714;
    public const int CheckText = 7715;

    private static readonly Vector2 WindowSize = new(900f, 760f);

    public int Race { get; private set; }

    public Button CheckBtn { get; private set; } = null!;

    /// <summary>The animated light behind the king.</summary>
    public Effects.SpineUISequencer spineUI { get; private set; } = null!;

    /// <summary>The race selection's template, opened by the button.</summary>
    public PopupTemplate<HeroSelectPanelController> heroSelectPanel { get; set; } = HeroSelectPanelController.Template;

    public static PopupTemplate<FactionAnnouncementController> TemplateFor(int race) => parent => Build(parent, race);

    private static FactionAnnouncementController Build(RectTransform parent, int race)
    {
        var frame = PopupFrame.Build(parent, "FactionAnnouncement", WindowSize);
        WindowFit.Attach(frame.Root, frame.Window);
        var popup = frame.Root.AddComponent<FactionAnnouncementController>();
        popup.Race = race;
        popup.BgMaskButton = frame.Background;
        popup.ExitBtn = frame.Exit;
        frame.Title.ResizeTextForBestFit = true;
        frame.Title.ResizeTextMinSize = 22;
        frame.Title.ResizeTextMaxSize = 46;
        if (race is >= 1 and <= 3)
        {
            UtilityLogic.SetTextManyLanguage(frame.Title, HeroSelectListItemController.RaceNameTexts[race - 1]);
        }

        // The burst flares once behind the king, then the halo turns there for as long as the announcement shows.
        var spine = ShellArt.Node(frame.Window, "spineUI", new Vector2(520f, 520f));
        spine.AnchoredPosition = new Vector2(0f, 90f);
        popup.spineUI = Effects.UiFlipbooks.Sequence(
            spine,
            new Effects.SpineUISequencer.SpineAnimClip(Effects.UiFlipbooks.AnnounceBurst, 0f, false),
            new Effects.SpineUISequencer.SpineAnimClip(Effects.UiFlipbooks.AnnounceHalo, 0f, true));
        var king = ShellArt.Node(frame.Window, "King", new Vector2(300f, 360f));
        king.AnchoredPosition = new Vector2(0f, 90f);
        KingFigure.Create(king, new Vector2(300f, 360f), race);
        var message = ShellArt.Node(frame.Window, "Message", new Vector2(780f, 110f));
        message.AnchoredPosition = new Vector2(0f, -160f);
        var messageT = ShellArt.Label(message, "", 36f, ShellArt.TextLight);
        messageT.ResizeTextForBestFit = true;
        messageT.ResizeTextMinSize = 18;
        messageT.ResizeTextMaxSize = 36;
        UtilityLogic.SetTextManyLanguage(messageT, MessageText);
        popup.CheckBtn = ShellArt.CaptionButton(frame.Window, "CheckBtn", new Vector2(380f, 100f), "button_green", "", 40f);
        popup.CheckBtn.RectTransform.AnchorMin = popup.CheckBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        popup.CheckBtn.RectTransform.AnchoredPosition = new Vector2(0f, 90f);
        if (ShellArt.Caption(popup.CheckBtn) is { } caption)
        {
            UtilityLogic.SetTextManyLanguage(caption, CheckText);
        }

        return popup;
    }

    /// <summary>The base step only, then the button.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        CheckBtn.OnClick.AddListener(OnCheckPressed);
    }

    /// <summary>Opens the race selection, then closes the announcement.</summary>
    public void OnCheckPressed()
    {
        UIManager.It?.CreatePopup(heroSelectPanel);
        Close();
    }
}
