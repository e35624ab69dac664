/*
 * Builds a framed window with the language list inside it: Template creates the window, adds the
 * panel component and hands it the background and exit buttons, so the caller gets a panel that
 * needs no further set-up call here.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Settings;

/// <summary>The language pop-up of the settings: the language list in a framed window.</summary>
public sealed class LanguagePopupPanel : PopupPanelBase
{
    private static readonly Vector2 WindowSize = new(900f, 760f);

    public LanguageSelectPopup List { get; private set; } = null!;

    public static LanguagePopupPanel Template(RectTransform parent)
    {
        var (root, window, background, exit, _) = SettingsArt.Window(parent, "LanguagePopup", WindowSize, SettingPopupPanel.LanguageText);
        var panel = root.AddComponent<LanguagePopupPanel>();
        panel.BgMaskButton = background;
        panel.ExitBtn = exit;
        var area = SettingsArt.At(window, "List", new Vector2(780f, 560f), 0f, 420f);
        // The list takes the same size as its area, so change both vectors together.
        panel.List = LanguageSelectPopup.Create(area, new Vector2(780f, 560f));
        return panel;
    }
}
