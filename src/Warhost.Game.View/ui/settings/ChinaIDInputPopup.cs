/*
 * Collects an ID number and a name, passes them to a ChinaIDCheck and mirrors that check's state
 * on screen. Open builds the pop-up from Template, then gives it its check and subscribes
 * OnVerified. From then on UiUpdate advances the check, copies its status text and holds or
 * releases the shared input blocker. A verified result ends in OnVerified, while the exit button
 * ends in the guest-mode tip.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Settings;

/// <summary>
/// The real-name entry pop-up of the China edition: the ID number and the name, a confirm button and the status line.
/// Its rules are a <see cref="ChinaIDCheck"/>; closing it tells the player about guest mode.
/// </summary>
public sealed class ChinaIDInputPopup : PopupPanelBase, IUiUpdatable
{
    public const string YoukeTitle = "提示";
    public const string YoukeMessage = "您已进入游客模式，在游客体验模式下，您只能体验60分钟，不能充值和付费消费。您可以去设置界面认证身份信息，进入正常模式。";
    public const string Confirm = "确认";

    private static readonly Vector2 WindowSize = new(900f, 620f);

    /// <summary>
    /// Set by the first Verified event, so that a repeated one cannot open a second notice or
    /// another chest.
    /// </summary>
    private bool _verified;

    public ChinaIDInputPopup()
    {
        // Only the close button (when the opener gives one) ends it; a stray tap beside it must not.
        ClickEmptyClose = false;
    }

    /// <summary>The open pop-up; none when closed.</summary>
    public static ChinaIDInputPopup? It { get; private set; }

    public TextInputField IDInputField { get; private set; } = null!;

    public TextInputField NameInputField { get; private set; } = null!;

    public Button ConfirmBTN { get; private set; } = null!;

    public Label Tips { get; private set; } = null!;

    public ChinaIDCheck Check { get; private set; } = null!;

    /// <summary>The guest-mode tip.</summary>
    public static void ShowYoukeTipsUI() => UIManager.It?.OpenOnePublicPopupPanel(YoukeTitle, YoukeMessage, Confirm, static () => { });

    /// <summary>Opens the pop-up for <paramref name="source"/>, with a close button when <paramref name="canclose"/>.</summary>
    public static ChinaIDInputPopup? Open(int source, bool canclose)
    {
        // Without a UI manager nothing is built and the caller gets null.
        if (UIManager.It is not { } ui)
        {
            return null;
        }

        var popup = ui.CreatePopup(Template);
        popup.Check = new ChinaIDCheck(source);
        popup.Check.Verified += popup.OnVerified;
        // With canclose false the exit button is hidden, and since taps beside the window are
        // ignored too, the player has no control here to dismiss it.
        popup.ExitBtn!.RectTransform.SetActive(canclose);
        return popup;
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        Check.Update();
        Tips.Text = Check.Tips;
        if (GlobalBlockUI.It is { } blocker)
        {
            // The blocker is held under this pop-up as its key, so Show and Hide must both pass
            // the same object.
            if (Check.Blocking)
            {
                blocker.Show(this);
            }
            else
            {
                blocker.Hide(this);
            }
        }
    }

    public override void OnExitBtnClick()
    {
        base.OnExitBtnClick();
        ShowYoukeTipsUI();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        It = this;
        // The check is read at click time, not captured here, because Open assigns it only after
        // CreatePopup returns. Trim drops stray spaces around both entries.
        ConfirmBTN.OnClick.AddListener(() => Check.SendRequestToConfirm(IDInputField.Text.Trim(), NameInputField.Text.Trim()));
    }

    protected override void OnDestroy()
    {
        // No later UiUpdate will release the blocker, so a pop-up destroyed in mid-request must do
        // it here.
        GlobalBlockUI.It?.Hide(this);
        // Cleared only while it still points here, so a newer pop-up that has taken over It stays
        // registered.
        if (It == this)
        {
            It = null;
        }

        base.OnDestroy();
    }

    private void OnVerified(string message)
    {
        if (_verified)
        {
            return;
        }

        _verified = true;
        UIManager.It?.OpenOnePublicPopupPanel(ChinaIDCheck.VerifiedTitle, message, "好的", static () => { });
        Close();
        // Opening is null while no profile exists, and the chest call is then skipped.
        UIManager.It?.RewardScreens.Opening?.OpenChestBox(3, null);
    }

    public static ChinaIDInputPopup Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "ChinaIDInputPopup", WindowSize);
        frame.Title.Text = "实名认证";
        var popup = frame.Root.AddComponent<ChinaIDInputPopup>();
        popup.BgMaskButton = frame.Background;
        popup.ExitBtn = frame.Exit;
        // Rows are placed by vertical offset: the inputs at 170 and 290 are 120 apart and 90 high,
        // which leaves a gap of 30.
        popup.IDInputField = SettingsArt.Input(frame.Window, "IDInputField", new Vector2(700f, 90f), 0f, 170f, 0);
        popup.IDInputField.Placeholder = "请输入身份证号码";
        popup.NameInputField = SettingsArt.Input(frame.Window, "NameInputField", new Vector2(700f, 90f), 0f, 290f, 0);
        popup.NameInputField.Placeholder = "请输入真实姓名";
        popup.Tips = SettingsArt.Text(frame.Window, "Tips", new Vector2(760f, 60f), 0f, 390f, 0, 30f);
        popup.Tips.Color = ShellArt.TextGold;
        popup.ConfirmBTN = SettingsArt.Button(frame.Window, "ConfirmBTN", new Vector2(360f, 100f), 0f, 510f, "button_green", 0, Confirm);
        return popup;
    }
}
