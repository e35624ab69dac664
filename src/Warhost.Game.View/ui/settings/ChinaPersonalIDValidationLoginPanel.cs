/*
 * Offers two buttons that each close this panel before leading on: one to the guest-mode tip, the
 * other to a request for real-name entry. Template builds the window and fills the button
 * properties, which OnCreate needs in place to attach the click handlers.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Ui.Popups;

namespace Warhost.Ui.Settings;

/// <summary>The China edition's first-run choice: play as a guest for 60 minutes, or verify now.</summary>
public sealed class ChinaPersonalIDValidationLoginPanel : PopupPanelBase
{
    public const string Message = "根据国家相关规定，游戏用户需要进行实名认证。游客模式下只能体验60分钟，且不能充值和付费消费。";

    private static readonly Vector2 WindowSize = new(900f, 560f);

    public ChinaPersonalIDValidationLoginPanel()
    {
        ClickEmptyClose = false;
    }

    /// <summary>Guest mode.</summary>
    public Button youkeLoginBtn { get; private set; } = null!;

    /// <summary>Verify now.</summary>
    public Button shimingrenzhengBtn { get; private set; } = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        youkeLoginBtn.OnClick.AddListener(() =>
        {
            Close();
            ChinaIDInputPopup.ShowYoukeTipsUI();
        });
        shimingrenzhengBtn.OnClick.AddListener(() =>
        {
            Close();
            // Passing true asks for an entry pop-up that can be closed, so a player who chose to
            // verify can still back out into guest mode.
            ChinaIDValidation.ShowValidationPopup(2, true);
        });
    }

    public static ChinaPersonalIDValidationLoginPanel Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "ChinaPersonalIDValidationLoginPanel", WindowSize);
        frame.Title.Text = "实名认证";
        // With the exit button hidden and ClickEmptyClose off, the two choice buttons are the
        // controls left for leaving the panel.
        frame.Exit.RectTransform.SetActive(false);
        var panel = frame.Root.AddComponent<ChinaPersonalIDValidationLoginPanel>();
        panel.BgMaskButton = frame.Background;
        SettingsArt.Text(frame.Window, "Message", new Vector2(780f, 220f), 0f, 230f, 0, 34f).Text = Message;
        // The buttons sit at -200 and 200, so their centres are 400 apart; at 360 wide each, a gap
        // of 40 remains between them.
        panel.youkeLoginBtn = SettingsArt.Button(frame.Window, "youkeLoginBtn", new Vector2(360f, 100f), -200f, 450f, "button_blue", 0, "游客模式");
        panel.shimingrenzhengBtn = SettingsArt.Button(frame.Window, "shimingrenzhengBtn", new Vector2(360f, 100f), 200f, 450f, "button_green", 0, "实名认证");
        return panel;
    }
}
