using System.Numerics;
using Warhost.Backend;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Popups;

/// <summary>
/// The network-error pop-up: the server save the player asked for could not be loaded. Its retry reloads the player
/// data from the server; a tap beside it closes it and the game goes on with the device save.
/// </summary>
public sealed class NetworkErrorPopCtrl : PopupPanelBase
{
    public const int TitleText = 6301;
    public const int MessageText = 6302;
    public const int RetryText = 6303;

    private static readonly Vector2 WindowSize = new(900f, 560f);
    private static readonly Vector2 ButtonSize = new(320f, 104f);

    public Label TitleT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public Button RetryButton { get; private set; } = null!;

    /// <summary>What the retry starts; the start-up object's reload unless a test says otherwise.</summary>
    public Action Retry { get; set; } = static () => VLMStartup.Instance?.ReloadPlayerData();

    /// <summary>Opens the pop-up over the menu, unless one is open already.</summary>
    public static NetworkErrorPopCtrl Open(UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (ui.PopupPanelOverlayRoot.GetComponentInChildren<NetworkErrorPopCtrl>() is { } open)
        {
            return open;
        }

        var panel = ui.CreatePopup(Template);
        panel.RectTransform.SetActive(true);
        return panel;
    }

    /// <summary>The retry button: reload the player data, then close with the click sound.</summary>
    public void OnRetry()
    {
        Retry();
        OnExitBtnClick();
    }

    /// <summary>The pop-up's template: dim layer that closes it, framed window, title, message and the retry button.</summary>
    public static NetworkErrorPopCtrl Template(RectTransform parent)
    {
        var (root, bgButton) = PopupFrame.Dim(parent, "NetworkErrorPopCtrl");
        var window = PopupFrame.Framed(root, WindowSize);
        var title = PopupFrame.TitleRibbon(window, WindowSize, 48f, fitFrom: 24);

        var descNode = ShellArt.Stretched(window, "Desc");
        descNode.OffsetMin = new Vector2(64f, 190f);
        descNode.OffsetMax = new Vector2(-64f, -130f);
        var desc = ShellArt.Label(descNode, "", 34f, ShellArt.TextLight);
        desc.ResizeTextForBestFit = true;
        desc.ResizeTextMinSize = 20;
        desc.ResizeTextMaxSize = 34;

        var retry = ShellArt.CaptionButton(window, "RetryBtn", ButtonSize, "button_green", "");
        retry.RectTransform.AnchorMin = retry.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        retry.RectTransform.AnchoredPosition = new Vector2(0f, 100f);

        var panel = root.AddComponent<NetworkErrorPopCtrl>();
        panel.TitleT = title;
        panel.DescT = desc;
        panel.RetryButton = retry;
        panel.BgMaskButton = bgButton;
        Bind(title, TitleText);
        Bind(desc, MessageText);
        Bind(ShellArt.Caption(retry)!, RetryText);
        retry.OnClick.AddListener(panel.OnRetry);
        return panel;
    }

    // Bound to its text id, the label follows a live language switch.
    private static void Bind(Label label, int id) => label.RectTransform.GetOrAddComponent<LanguagePitch>().Key = id;
}
