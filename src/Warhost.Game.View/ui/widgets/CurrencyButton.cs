using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>
/// The menus' one button for every price and action: a caption, an optional currency icon beside it, click actions
/// with a click sound and the press feel, and a grey look while it cannot be pressed.
/// </summary>
public sealed class CurrencyButton : UiComponent, IUiUpdatable
{
    /// <summary>The caption's x with the icon beside it.</summary>
    public const float CaptionBesideIconX = 30f;

    /// <summary>The one click sound every currency button plays.</summary>
    private static readonly Action ClickSound = static () => AudioController.PlayGameSFX(GameSFXType.buttonClick);

    private bool _started;

    /// <summary>
    /// The icon of a currency or reward kind for an item id and icon name; the shop puts in its own lookup. Until then the
    /// kinds the "UI" atlas has pictures for are shown, and any other kind shows the named sprite, if any.
    /// </summary>
    public static Func<ShopConfig.CurrencyType, int, string?, Sprite?> CurrencyIcons { get; set; } = DefaultCurrencyIcon;

    public Label? text { get; set; }

    public Image? icon { get; set; }

    public Button? button { get; set; }

    public Image? BTNImage { get; set; }

    public RectTransform? AnimTarget { get; set; }

    public bool AddClickAnim { get; set; } = true;

    /// <summary>The runner of the press feel; the default runner when none.</summary>
    public TweenRunner? Runner { get; set; }

    public bool Started => _started;

    public void SetText(string caption)
    {
        if (text is not null)
        {
            text.Text = caption;
        }
    }

    /// <summary>Shows the icon of a currency kind; with <paramref name="setTextPos"/> the caption moves beside it.</summary>
    public void SetIcon(ShopConfig.CurrencyType currencyType, int arg, string? randomIconName, bool setTextPos)
    {
        ShowIcon(CurrencyIcons(currencyType, arg, randomIconName));
        if (setTextPos)
        {
            MoveCaption(CaptionBesideIconX);
        }
    }

    /// <summary>Shows the icon with a sprite of the "UI" atlas and moves the caption beside it.</summary>
    public void SetIcon(string iconName)
    {
        ShowIcon(UtilityLogic.UiSprite(iconName));
        MoveCaption(CaptionBesideIconX);
    }

    public void HideIcon()
    {
        CenterText();
        icon?.RectTransform.SetActive(false);
    }

    public void CenterText() => MoveCaption(0f);

    public void AddListener(Action action) => button?.OnClick.AddListener(action);

    /// <summary>Removes every click action, the click sound included once the button has started.</summary>
    public void RemoveAllListeners() => button?.OnClick.RemoveAllListeners();

    /// <summary>The same as <see cref="RemoveAllListeners"/>.</summary>
    public void RemoveAllListener() => RemoveAllListeners();

    /// <summary>Pressable with the normal look, or not pressable with the grey look.</summary>
    public void SetInteractable(bool flag)
    {
        if (button is not null)
        {
            button.Interactable = flag;
        }

        if (BTNImage is not null)
        {
            BTNImage.Material = flag ? UiMaterial.Default : UiMaterial.Grey;
        }
    }

    /// <summary>The first frame: the click sound, then the press feel.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        button?.OnClick.AddListener(ClickSound);
        if (AddClickAnim && button is not null)
        {
            UtilityLogic.AddButtonAnim(button, AnimTarget ?? button.RectTransform, Runner);
        }
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => Start();

    /// <summary>
    /// The plain template: a background image with a button on it, a caption and an icon on its left; the press feel
    /// scales the whole button.
    /// </summary>
    public static CurrencyButton Create(RectTransform parent, string name, Vector2 size, string background = "button_green", float fontSize = 30f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        node.SizeDelta = size;
        var back = node.AddComponent<Image>();
        back.Sprite = UtilityLogic.UiSprite(background);
        back.Type = ImageType.Sliced;
        var button = node.AddComponent<Button>();
        var caption = node.CreateChild("Text").AddComponent<Label>();
        caption.RectTransform.SizeDelta = size;
        caption.FontSize = fontSize;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        caption.VerticalOverflow = VerticalWrapMode.Overflow;
        caption.RaycastTarget = false;
        var iconImage = node.CreateChild("Icon").AddComponent<Image>();
        iconImage.RectTransform.SizeDelta = new Vector2(size.Y * 0.7f, size.Y * 0.7f);
        iconImage.RectTransform.AnchoredPosition = new Vector2(-size.X * 0.5f + size.Y * 0.55f, 0f);
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        iconImage.RectTransform.SetActive(false);
        var widget = node.AddComponent<CurrencyButton>();
        widget.text = caption;
        widget.icon = iconImage;
        widget.button = button;
        widget.BTNImage = back;
        widget.AnimTarget = node;
        return widget;
    }

    private static Sprite? DefaultCurrencyIcon(ShopConfig.CurrencyType type, int itemId, string? iconName) => type switch
    {
        ShopConfig.CurrencyType.Gold => UtilityLogic.UiSprite("icon_gold"),
        ShopConfig.CurrencyType.Gem => UtilityLogic.UiSprite("icon_gem"),
        ShopConfig.CurrencyType.Energy => UtilityLogic.UiSprite("icon_energy"),
        ShopConfig.CurrencyType.ChestBox => UtilityLogic.UiSprite("icon_chest"),
        _ => string.IsNullOrEmpty(iconName) ? null : UtilityLogic.UiSprite(iconName),
    };

    private void ShowIcon(Sprite? sprite)
    {
        if (icon is null)
        {
            return;
        }

        icon.Sprite = sprite;
        icon.RectTransform.SetActive(true);
    }

    private void MoveCaption(float x)
    {
        if (text is not null)
        {
            text.RectTransform.AnchoredPosition = text.RectTransform.AnchoredPosition with { X = x };
        }
    }
}
