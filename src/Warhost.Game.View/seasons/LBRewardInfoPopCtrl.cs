using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>The season leaderboard's rules, opened from the season page's info button.</summary>
public sealed class LBRewardInfoPopCtrl : PopupPanelBase
{
    public const int TitleText = 8707;
    public const int RulesText = 8708;

    private static readonly Vector2 WindowSize = new(860f, 620f);

    public Label rulesT { get; private set; } = null!;

    public static LBRewardInfoPopCtrl Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "LBRewardInfoPopCtrl", WindowSize);
        Warhost.Ui.Portal.WindowFit.Attach(frame.Root, frame.Window);
        var popup = frame.Root.AddComponent<LBRewardInfoPopCtrl>();
        popup.BgMaskButton = frame.Background;
        popup.ExitBtn = frame.Exit;
        UtilityLogic.SetTextManyLanguage(frame.Title, TitleText);
        var trophy = ShellArt.Node(frame.Window, "Crown", new Vector2(150f, 150f));
        trophy.AnchoredPosition = new Vector2(0f, 120f);
        ShellArt.Image(trophy, "icon_crown");
        var rules = ShellArt.Node(frame.Window, "Rules", new Vector2(760f, 260f));
        rules.AnchoredPosition = new Vector2(0f, -110f);
        popup.rulesT = ShellArt.Label(rules, "", 34f, ShellArt.TextLight);
        popup.rulesT.ResizeTextForBestFit = true;
        popup.rulesT.ResizeTextMinSize = 16;
        popup.rulesT.ResizeTextMaxSize = 34;
        UtilityLogic.SetTextManyLanguage(popup.rulesT, RulesText);
        return popup;
    }
}
