/*
 * Builds a static pop-up with a title, a crown picture and one block of rules, all filled in while
 * the template is built, so it needs no call afterwards.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>The season leaderboard's rules, opened from the season page's info button.</summary>
public sealed class LBRewardInfoPopCtrl : PopupPanelBase
{
    /// <summary>
    /// Text ids, not texts: the title id goes to the shared frame and the rules id to the label's
    /// language helper.
    /// </summary>
    public const int TitleText = 8707;
    public const int RulesText = 8708;

    private static readonly Vector2 WindowSize = new(860f, 620f);

    public Label rulesT { get; private set; } = null!;

    public static LBRewardInfoPopCtrl Template(RectTransform parent)
    {
        var (popup, window) = SeasonPopups.Framed<LBRewardInfoPopCtrl>(parent, "LBRewardInfoPopCtrl", WindowSize, TitleText);
        var trophy = ShellArt.Node(window, "Crown", new Vector2(150f, 150f));
        trophy.AnchoredPosition = new Vector2(0f, 120f);
        ShellArt.Image(trophy, "icon_crown");
        // The text shrinks from 34 to no less than 16 to fit its box.
        popup.rulesT = ShellArt.FittedLabel(window, "Rules", new Vector2(760f, 260f), new Vector2(0f, -110f), 34f, ShellArt.TextLight, 16);
        UtilityLogic.SetTextManyLanguage(popup.rulesT, RulesText);
        return popup;
    }
}
