using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Rewards;

/// <summary>
/// The VIP award notice: a text, an exit button and a confirm button. It has no behaviour of its own; the daily
/// monthly-card award is granted and shown by the main page through the award pop-up.
/// </summary>
public sealed class VIPAwardPanel : UiComponent
{
    public Label tipsT { get; private set; } = null!;

    public Button ExitBtn { get; private set; } = null!;

    public Button QuerenBtn { get; private set; } = null!;

    public static VIPAwardPanel Template(RectTransform parent)
    {
        var window = ShellArt.Node(parent, "VIPAwardPanel", new Vector2(760f, 460f));
        ShellArt.Image(window, "panel_frame", raycast: true);
        var tips = ShellArt.Stretched(window, "tipsT");
        tips.OffsetMin = new Vector2(50f, 150f);
        tips.OffsetMax = new Vector2(-50f, -50f);
        var tipsT = ShellArt.Label(tips, "", 36f, ShellArt.TextLight);
        tipsT.SupportRichText = true;
        var confirm = ShellArt.CaptionButton(window, "QuerenBtn", new Vector2(300f, 100f), "button_green", "");
        confirm.RectTransform.AnchorMin = confirm.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        confirm.RectTransform.AnchoredPosition = new Vector2(0f, 80f);
        var exit = ShellArt.IconButton(window, "ExitBtn", 90f, "button_red", "icon_close");
        exit.RectTransform.AnchorMin = exit.RectTransform.AnchorMax = Vector2.One;
        exit.RectTransform.AnchoredPosition = new Vector2(-20f, -20f);
        var panel = window.AddComponent<VIPAwardPanel>();
        panel.tipsT = tipsT;
        panel.ExitBtn = exit;
        panel.QuerenBtn = confirm;
        return panel;
    }
}
