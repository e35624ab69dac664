/*
 * Template builds the window's nodes and hands them to the panel, and Init then fills them for one
 * spell id. Template has to come first, because the icon, label and button are null until it
 * assigns them. Init reads the spell's row from SpellConfig and follows its ids to the picture in
 * IconConfig and the name in LanguageConfig.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Guide;

/// <summary>The pop-up that announces a newly unlocked spell: its icon, its name and an OK button that closes it.</summary>
public sealed class GuideUnlockItemTipsPanel : PopupPanelBase
{
    private static readonly Vector2 WindowSize = new(760f, 640f);

    public Image icon { get; private set; } = null!;

    public Label descT { get; private set; } = null!;

    public CurrencyButton okBtn { get; private set; } = null!;

    public void Init(int _itemID)
    {
        RectTransform.SetActive(true);
        if (!SpellConfig.It.HasKey(_itemID))
        {
            return;
        }

        var row = SpellConfig.It.GetData(_itemID).ItemData;
        icon.Sprite = IconConfig.It.GetData(row.IconID) is { } iconRow ? ShellArt.Sprite(ShellArt.UiAtlas, iconRow.name) : null;
        // Without an icon row the sprite is null, and the image is switched off instead of being
        // drawn with no picture.
        icon.Enabled = icon.Sprite is not null;
        descT.Text = LanguageConfig.It.Get(row.nameID);
        // Clearing first lets Init run again on the same panel; otherwise each run would add one
        // more Close to a single click.
        okBtn.RemoveAllListeners();
        okBtn.AddListener(Close);
    }

    public static GuideUnlockItemTipsPanel Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, nameof(GuideUnlockItemTipsPanel), WindowSize);
        var iconNode = ShellArt.Node(frame.Window, "Icon", new Vector2(220f, 220f));
        iconNode.AnchoredPosition = new Vector2(0f, 60f);
        var iconImage = ShellArt.Image(iconNode, "white");
        var desc = ShellArt.Node(frame.Window, "Desc", new Vector2(WindowSize.X - 120f, 80f));
        desc.AnchoredPosition = new Vector2(0f, -110f);
        var descText = ShellArt.Label(desc, "", 40f, ShellArt.TextLight);
        var ok = CurrencyButton.Create(frame.Window, "OkBtn", new Vector2(300f, 104f), "button_green", 40f);
        // Both anchors sit at the window's bottom centre, so the offset of 100 counts up from the
        // bottom edge.
        ok.RectTransform.AnchorMin = ok.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        ok.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        // The caption is the same for every spell, so it is set here and not in Init.
        ok.SetText(LanguageConfig.It.Get(OkTextId));
        ok.HideIcon();
        ok.CenterText();

        var panel = frame.Root.AddComponent<GuideUnlockItemTipsPanel>();
        panel.icon = iconImage;
        panel.descT = descText;
        panel.okBtn = ok;
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }

    /// <summary>The caption of the OK button (the shared confirm text).</summary>
    public const int OkTextId = 65;
}
