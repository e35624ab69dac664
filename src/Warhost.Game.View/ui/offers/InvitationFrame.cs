using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// The layout the one-time invitations share: a framed window with its title ribbon and exit button, a message that
/// shrinks to fit, and one wide button at the foot with its caption centred and no icon.
/// </summary>
public readonly record struct InvitationFrame(PopupFrame Frame, Label Desc, CurrencyButton Button)
{
    private static readonly Vector2 WindowSize = new(900f, 600f);
    private static readonly Vector2 ButtonSize = new(360f, 104f);

    /// <summary>The invitation's layout under the parent, titled with one text and its button captioned with another.</summary>
    public static InvitationFrame Build(RectTransform parent, string name, int titleText, string buttonName, string buttonSprite, int captionText)
    {
        var (root, background) = PopupFrame.Dim(parent, name);
        var window = PopupFrame.Framed(root, WindowSize);
        var title = PopupFrame.TitleRibbon(window, WindowSize, 48f, fitFrom: 24);
        var exit = PopupFrame.ExitButton(window);

        var descNode = ShellArt.Stretched(window, "Desc");
        descNode.OffsetMin = new Vector2(64f, 200f);
        descNode.OffsetMax = new Vector2(-64f, -130f);
        var desc = ShellArt.Label(descNode, "", 36f, ShellArt.TextLight);
        desc.ResizeTextForBestFit = true;
        desc.ResizeTextMinSize = 20;
        desc.ResizeTextMaxSize = 36;

        var button = CurrencyButton.Create(window, buttonName, ButtonSize, buttonSprite, 36f);
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        button.RectTransform.AnchoredPosition = new Vector2(0f, 110f);
        button.HideIcon();
        button.CenterText();
        if (button.text is { } caption)
        {
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 18;
            caption.ResizeTextMaxSize = 36;
            UtilityLogic.SetTextManyLanguage(caption, captionText);
        }

        UtilityLogic.SetTextManyLanguage(title, titleText);
        return new InvitationFrame(new PopupFrame(root, window, title, background, exit), desc, button);
    }

    public Label Title => Frame.Title;

    /// <summary>The pop-up of type <typeparamref name="T"/> on the frame, closed by a tap beside the window or on the exit.</summary>
    public T Attach<T>()
        where T : PopupPanelBase, new() => Frame.Attach<T>();
}
