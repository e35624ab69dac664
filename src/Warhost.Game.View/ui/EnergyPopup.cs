using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui;

/// <summary>
/// Told when a battle's energy is short: the energy the player has and the time to the next point. The shop's
/// energy offers take this template's place once they are in the game.
/// </summary>
public sealed class EnergyPopup : PopupPanelBase, IUiUpdatable
{
    private const int EnergyTitleText = 544;
    private const int OkText = 65;

    public Label CountT { get; private set; } = null!;

    public void UiUpdate(float unscaledDeltaTime) => Refresh();

    public void Refresh()
    {
        var player = ResourceManager.Player;
        var text = NumberFormats.Whole(player.EnargyPointCount.Value) + "/" + NumberFormats.Whole(GameConst.EnargyPointMax);
        if (player.EnargyPointCount.Value < GameConst.EnargyPointMax)
        {
            var next = player.GetStateTimer(nameof(PlayerData.StateTimerName.enargyAddTimer), 0) - ResourceManager.getCurrentTime();
            text += "   " + TextFormatting.IntToTimeString(next);
        }

        CountT.Text = text;
    }

    public static PopupPanelBase Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "EnergyPopup", new Vector2(760f, 520f));
        frame.Title.RectTransform.AddComponent<LanguagePitch>().Key = EnergyTitleText;
        var panel = frame.Root.AddComponent<EnergyPopup>();
        var icon = ShellArt.Node(frame.Window, "Icon", new Vector2(120f, 120f));
        icon.AnchoredPosition = new Vector2(-200f, 30f);
        ShellArt.Image(icon, "icon_energy");
        var count = ShellArt.Node(frame.Window, "Count", new Vector2(420f, 100f));
        count.AnchoredPosition = new Vector2(70f, 30f);
        panel.CountT = ShellArt.Label(count, "", 52f, ShellArt.TextLight);
        var ok = ShellArt.CaptionButton(frame.Window, "OkBtn", new Vector2(300f, 104f), "button_green", "");
        ok.RectTransform.AnchorMin = ok.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        ok.RectTransform.AnchoredPosition = new Vector2(0f, 90f);
        ShellArt.Caption(ok)!.RectTransform.AddComponent<LanguagePitch>().Key = OkText;
        ok.OnClick.AddListener(panel.Close);
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        panel.Refresh();
        return panel;
    }
}
