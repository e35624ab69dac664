using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui.Popups;

namespace Warhost.Ui.Settings;

/// <summary>Five stars: four or five open the game's store page in the browser, fewer show a thank-you tip.</summary>
public sealed class RatingPopup : PopupPanelBase
{
    public const int ThanksText = 938;

    /// <summary>Seconds the thank-you tip stays.</summary>
    public const float TipSeconds = 3f;

    private static readonly Vector2 WindowSize = new(860f, 460f);

    /// <summary>
    /// Names the template for the game manager, which asks for the pop-up by name after a won battle; a template
    /// already under that name is kept.
    /// </summary>
    public static void Register(UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var name = Warhost.Battle.ResourceManager.It?.ratingPopup ?? nameof(RatingPopup);
        if (!ui.HasPopupTemplate(name))
        {
            ui.RegisterPopupTemplate(name, parent => Template(parent));
        }
    }

    /// <summary>The five star buttons in order; the first child of each is its lit star.</summary>
    [FormerName("startBTNs")]
    public Button[] starBTNs { get; private set; } = [];

    /// <summary>True when a rating of <paramref name="count"/> stars goes to the store page.</summary>
    public static bool OpensStorePage(int count) => count > 3;

    /// <summary>Lights the first <paramref name="count"/> stars, opens the store page or thanks the player, and closes.</summary>
    [FormerName("SetStart")]
    public void SetStars(int count)
    {
        for (var i = 0; i < starBTNs.Length; i++)
        {
            starBTNs[i].RectTransform.GetChild(0).GetComponent<Image>()!.Enabled = count >= i + 1;
        }

        if (OpensStorePage(count))
        {
            SettingPopupPanel.OpenExternal(GameLinks.StorePage);
        }
        else
        {
            ShowTip(LanguageConfig.It.Get(ThanksText));
        }

        Close();
    }

    /// <summary>A short message over the screen that goes away by itself.</summary>
    public static void ShowTip(string text)
    {
        if (UIManager.It is not { } manager)
        {
            return;
        }

        var tip = ShellArt.Node(manager.PopupPanelOverlayRoot, "Tip", new Vector2(760f, 110f));
        ShellArt.Image(tip, "panel_dark", new Color(1f, 1f, 1f, 0.9f));
        var label = ShellArt.Label(ShellArt.Stretched(tip, "Text"), text, 38f, Color.White);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 18;
        label.ResizeTextMaxSize = 38;
        manager.DelayRunAction(TipSeconds, () =>
        {
            if (!tip.IsDestroyed)
            {
                tip.Destroy();
            }
        });
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        for (var k = 0; k < starBTNs.Length; k++)
        {
            var stars = k + 1;
            starBTNs[k].OnClick.AddListener(() => SetStars(stars));
        }
    }

    public static RatingPopup Template(RectTransform parent)
    {
        var (root, window, background, exit, _) = SettingsArt.Window(parent, "RatingPopup", WindowSize, SettingPopupPanel.RateText);
        var panel = root.AddComponent<RatingPopup>();
        panel.BgMaskButton = background;
        panel.ExitBtn = exit;
        var stars = new Button[5];
        for (var i = 0; i < stars.Length; i++)
        {
            var node = SettingsArt.At(window, "Star" + i, new Vector2(130f, 130f), -300f + i * 150f, 260f);
            ShellArt.Image(node, "icon_star", new Color(0.3f, 0.3f, 0.35f), raycast: true);
            var lit = ShellArt.Stretched(node, "Lit");
            var litImage = ShellArt.Image(lit, "icon_star", ShellArt.TextGold);
            litImage.Enabled = false;
            stars[i] = node.AddComponent<Button>();
        }

        panel.starBTNs = stars;
        return panel;
    }
}
