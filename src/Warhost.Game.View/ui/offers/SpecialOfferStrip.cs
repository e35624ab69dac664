using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Offers;

/// <summary>
/// The main page's strip of special-offer buttons, a column down the right edge under the top bar: the three most
/// recently added buttons show, every older one is hidden until a newer one goes away.
/// </summary>
public sealed class SpecialOfferStrip : UiComponent, IUiUpdatable
{
    public const int Shown = 3;
    public const float Spacing = 190f;

    /// <summary>The template of an offer's button, and of a daily deal pack's.</summary>
    public Func<RectTransform, MainPanelSpecialOfferButton> ButtonPrefab { get; set; } = MainPanelSpecialOfferButton.Template;

    [FormerName("MainPanelSperShopButtonPrefab_DealPack")]
    public Func<RectTransform, MainPanelSpecialOfferButton> DealPackButtonPrefab { get; set; } = MainPanelSpecialOfferButton.Template;

    /// <summary>The buttons shown now, newest first.</summary>
    public IEnumerable<MainPanelSpecialOfferButton> Visible => Buttons().Where(b => b.RectTransform.ActiveSelf);

    /// <summary>Adds an offer's button as the newest.</summary>
    public MainPanelSpecialOfferButton CreateButton(int offerId, bool isDealPack)
    {
        var button = (isDealPack ? DealPackButtonPrefab : ButtonPrefab)(RectTransform);
        button.RectTransform.SetAsLastSibling();
        button.Init(offerId);
        Refresh();
        return button;
    }

    /// <summary>The first shown button of an offer reads its close time again; hidden ones are left alone.</summary>
    public void UpdateButton(int offerId) => Visible.FirstOrDefault(b => b.OfferId == offerId)?.UpdateData();

    /// <summary>Shows the newest three, top down, and hides the rest.</summary>
    public void Refresh()
    {
        // Runs every UI frame: a plain loop over the children, so a steady frame allocates nothing.
        var children = RectTransform.Children;
        var shown = 0;
        for (var c = children.Count - 1; c >= 0; c--)
        {
            var child = children[c];
            if (child.IsDestroyed || child.GetComponent<MainPanelSpecialOfferButton>() is not { } button)
            {
                continue;
            }

            var show = shown < Shown;
            button.RectTransform.SetActive(show);
            if (show)
            {
                button.RectTransform.AnchoredPosition = new Vector2(0f, -Spacing * shown);
            }

            shown++;
        }
    }

    public void UiUpdate(float unscaledDeltaTime) => Refresh();

    /// <summary>The buttons from the newest (last child) to the oldest.</summary>
    private IEnumerable<MainPanelSpecialOfferButton> Buttons()
    {
        var children = RectTransform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.IsDestroyed && child.GetComponent<MainPanelSpecialOfferButton>() is { } button)
            {
                yield return button;
            }
        }
    }

    /// <summary>The strip under the main page's root, anchored top right.</summary>
    public static SpecialOfferStrip Build(RectTransform root)
    {
        var node = ShellArt.Node(root, "MainPanelSperShopButtonContent", new Vector2(MainPanelSpecialOfferButton.Size, 1f));
        node.AnchorMin = node.AnchorMax = Vector2.One;
        node.AnchoredPosition = new Vector2(-110f, -320f);
        return node.AddComponent<SpecialOfferStrip>();
    }
}
