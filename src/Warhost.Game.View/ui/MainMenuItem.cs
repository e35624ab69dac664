using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui.Widgets;

namespace Warhost.Ui;

/// <summary>
/// One tab button of the main menu's tab bar: one cell wide while off, two cells wide with its icon raised and
/// enlarged while on. The five toggles form one exclusive group; turning one on slides the strip to its page.
/// </summary>
public sealed class MainMenuItem
{
    private const float IconRaise = 40f;
    private const float IconActiveScale = 1.2f;

    /// <summary>Tab captions in tab order (shop, soldier, main, king, ranking).</summary>
    public const int FirstCaptionTextId = 7900;

    public Toggle toggle { get; private set; } = null!;

    public Image icon { get; private set; } = null!;

    public RedPoint redPoint { get; private set; } = null!;

    /// <summary>The tab's name, shown under the raised icon while the tab is on.</summary>
    public Label captionT { get; private set; } = null!;

    public RectTransform RT { get; private set; } = null!;

    /// <summary>The foreground shown while the tab is on.</summary>
    public Image toggleFgImg { get; private set; } = null!;

    public float iconLocalY { get; private set; }

    public StartPanel.StartPanelType index { get; private set; }

    public StartPanel startPanelManager { get; private set; } = null!;

    /// <summary>Builds the tab's button under the tab bar, in the exclusive group.</summary>
    public static MainMenuItem Create(RectTransform bar, ToggleGroup group, int i, string iconSprite)
    {
        var item = new MainMenuItem();
        var rt = bar.CreateChild(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        item.RT = rt;
        var bg = ShellArt.Stretched(rt, "Bg");
        // The tab's hit area: clear, so a software renderer blends none of the bar (at 1% it tinted it one level bluer).
        ShellArt.Image(bg, "white", new Color(0.07f, 0.1f, 0.2f, 0f), raycast: true);
        var fg = ShellArt.Stretched(rt, "Fg");
        fg.OffsetMin = new Vector2(6f, 6f);
        fg.OffsetMax = new Vector2(-6f, -6f);
        item.toggleFgImg = ShellArt.Image(fg, "button_yellow");
        var iconNode = ShellArt.Node(rt, "Icon", new Vector2(110f, 110f));
        item.icon = ShellArt.Image(iconNode, iconSprite);
        item.redPoint = RedPoint.Create(iconNode, 34f);
        var caption = ShellArt.Node(rt, "Caption", new Vector2(320f, 48f));
        caption.AnchorMin = caption.AnchorMax = new Vector2(0.5f, 0f);
        caption.AnchoredPosition = new Vector2(0f, 38f);
        item.captionT = ShellArt.Label(caption, "", 34f, Color.White);
        item.captionT.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        item.captionT.ResizeTextForBestFit = true;
        item.captionT.ResizeTextMinSize = 16;
        item.captionT.ResizeTextMaxSize = 34;
        UtilityLogic.SetTextManyLanguage(item.captionT, FirstCaptionTextId + i);
        item.toggle = rt.AddComponent<Toggle>();
        item.toggle.Group = group;
        return item;
    }

    /// <summary>Wires the tab: its badge heads its chain, its toggle follows <paramref name="isCurrent"/>.</summary>
    public void Init(StartPanel.StartPanelType _index, bool isCurrent, StartPanel _startPanelManager, bool show, bool unlocked)
    {
        startPanelManager = _startPanelManager;
        index = _index;
        redPoint.ParentPoint = null;
        toggle.OnValueChanged.AddListener(ToggleValueChanged);
        iconLocalY = icon.RectTransform.AnchoredPosition.Y;
        ApplyLook(false);
        toggle.IsOn = isCurrent;
        RT.SetActive(show);
        toggle.Interactable = unlocked;
        if (index == StartPanel.StartPanelType.shop)
        {
            // Only the player's own press on the tab is the tab bar's visit: a jump that turns the tab on (to buy what
            // an upgrade or a purchase lacked) keeps the origin it recorded.
            RT.GetOrAddComponent<EventTrigger>().PointerDown += _ =>
                Warhost.Battle.ResourceManager.Player.ShopVisit.Start(GameConst.UI_Location.shop_navigator, Warhost.Config.Tables.ShopConfig.ShopType.None);
        }
    }

    public void ToggleValueChanged(bool value)
    {
        if (value)
        {
            if (index == StartPanel.StartPanelType.shop)
            {
                AudioController.PlayGameSFX(GameSFXType.sfx_enter_shop);
            }
            else
            {
                Warhost.Battle.ResourceManager.Player.ShopVisit.Start(GameConst.UI_Location.None, Warhost.Config.Tables.ShopConfig.ShopType.None);
            }

            startPanelManager.MoveToContentAnim((int)index);
        }

        ApplyLook(value);
        startPanelManager.LayoutTabBar();
    }

    private void ApplyLook(bool on)
    {
        toggleFgImg.Enabled = on;
        captionT.RectTransform.SetActive(on);
        var iconRt = icon.RectTransform;
        iconRt.AnchoredPosition = new Vector2(iconRt.AnchoredPosition.X, on ? iconLocalY + IconRaise : iconLocalY);
        var scale = on ? IconActiveScale : 1f;
        iconRt.LocalScale = new Vector3(scale, scale, 1f);
    }
}
