using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Rewards;

/// <summary>
/// The award pop-up: a title, a row of reward cells and a confirm button. Showing and crediting are separate: the
/// caller credits with <see cref="GetAward(DropData, DeltaDNAMgr.context, string, DeltaDNAMgr.transaction_type)"/>
/// and opens the pop-up with the same list; closing it credits nothing.
/// </summary>
public sealed class AwardShowPopupPanel : PopupPanelBase
{
    public const int ConfirmText = 65;
    public const int DefaultTitleText = 576;

    private static readonly Vector2 WindowSize = new(980f, 620f);

    public Label TitleT { get; private set; } = null!;

    public CurrencyButton CommitBtn { get; private set; } = null!;

    public RectTransform ItemContent { get; private set; } = null!;

    /// <summary>The cell template.</summary>
    public PopupCellTemplate ItemPrefab { get; set; } = AwardShowItemUI.Template;

    public Label HelpT { get; private set; } = null!;

    public SpriteAtlas? atlas { get; private set; }

    /// <summary>The cells made by the latest <see cref="Init"/>.</summary>
    public List<AwardShowItemUI> Items { get; } = [];

    /// <summary>Builds a cell under a parent.</summary>
    public delegate AwardShowItemUI PopupCellTemplate(RectTransform parent);

    /// <summary>Credits one reward to the profile and books it (the shared reward routine).</summary>
    public static void GetAward(DropData itemData, DeltaDNAMgr.context context, string context_detail, DeltaDNAMgr.transaction_type transaction_Type) =>
        AwardCrediting.GetAward(itemData, context, context_detail, transaction_Type);

    /// <summary>Credits each reward in order with the same context, detail and transaction type.</summary>
    public static void GetAward(IEnumerable<DropData> itemDatas, DeltaDNAMgr.context context, string context_detail, DeltaDNAMgr.transaction_type transaction_Type) =>
        AwardCrediting.GetAward(itemDatas, context, context_detail, transaction_Type);

    /// <summary>The item a cell shows: troop and rune slots resolved to the race played.</summary>
    public static int DropDataShowId(DropData dropData) => AwardCrediting.DropDataShowId(dropData);

    public static AwardShowItemUI CreateItem(DropData dropdata, RectTransform content, PopupCellTemplate template, string prefix) =>
        CreateItem(dropdata.currencyType, dropdata.count, DropDataShowId(dropdata), content, template, prefix);

    /// <summary>Makes one cell from the template under <paramref name="content"/> and fills it.</summary>
    public static AwardShowItemUI CreateItem(ShopConfig.CurrencyType currencyType, long count, int itemid, RectTransform content, PopupCellTemplate template, string prefix)
    {
        ArgumentNullException.ThrowIfNull(template);
        var cell = template(content);
        cell.Init(currencyType, count, itemid, prefix);
        return cell;
    }

    /// <summary>Opens the pop-up for a reward list on top of the others; the caller may set the title and add confirm actions.</summary>
    public static AwardShowPopupPanel Open(IReadOnlyList<DropData> itemDatas)
    {
        var manager = UIManager.It ?? throw new InvalidOperationException("The award pop-up needs the UI root.");
        var panel = manager.CreatePopup<AwardShowPopupPanel>(Template);
        panel.RectTransform.SetActive(true);
        panel.Init(itemDatas);

        // Every award is congratulated unless its caller names another title.
        panel.SetTitleT(DefaultTitleText);
        return panel;
    }

    /// <summary>Fills the pop-up: confirm caption and its close action, then one cell per reward in order.</summary>
    public void Init(IReadOnlyList<DropData> itemDatas)
    {
        ArgumentNullException.ThrowIfNull(itemDatas);
        atlas = UtilityLogic.GetUIAtlas();
        CommitBtn.SetText(LanguageConfig.It.Get(ConfirmText));
        CommitBtn.AddListener(() =>
        {
            Close();
            AudioController.PlayGameSFX(GameSFXType.buttonClick);
        });
        foreach (var drop in itemDatas)
        {
            Items.Add(CreateItem(drop, ItemContent, ItemPrefab, AwardCellText.PlainPrefix));
        }
    }

    /// <summary>Binds the title to a language id, following language changes.</summary>
    public void SetTitleT(int key) => UtilityLogic.SetTextManyLanguage(TitleT, key);

    public void ShowHelpT(string tips)
    {
        HelpT.Text = tips;
        HelpT.RectTransform.SetActive(true);
    }

    /// <summary>The pop-up's template: dim layer, framed window with a title ribbon, the cell row, help line and confirm button.</summary>
    public static AwardShowPopupPanel Template(RectTransform parent)
    {
        var (root, bgButton) = PopupFrame.Dim(parent, "AwardShowPopupPanel");
        var window = PopupFrame.Framed(root, WindowSize);
        var rays = ShellArt.Node(window, "Rays", new Vector2(720f, 720f));
        rays.AnchoredPosition = new Vector2(0f, 40f);
        ShellArt.Image(rays, "light_rays", new Color(1f, 1f, 1f, 0.35f));
        var titleT = PopupFrame.Ribbon(window, new Vector2(WindowSize.X - 160f, 110f), 0f, "victory_banner", 90f, 26f, 46f, fitFrom: 22);

        var content = ShellArt.Node(window, "ItemContent", new Vector2(WindowSize.X - 80f, AwardShowItemUI.CellSize.Y));
        content.AnchoredPosition = new Vector2(0f, 20f);
        var layout = content.AddComponent<GridLayoutGroup>();
        layout.CellSize = AwardShowItemUI.CellSize;
        layout.Spacing = new Vector2(16f, 16f);
        layout.ChildAlignment = TextAnchor.MiddleCenter;

        var help = ShellArt.Node(window, "HelpT", new Vector2(WindowSize.X - 120f, 50f));
        help.AnchorMin = help.AnchorMax = new Vector2(0.5f, 0f);
        help.AnchoredPosition = new Vector2(0f, 170f);
        var helpT = ShellArt.Label(help, "", 28f, ShellArt.TextLight);
        help.SetActive(false);

        var commit = CurrencyButton.Create(window, "CommitBtn", new Vector2(320f, 104f), "button_green", 40f);
        commit.RectTransform.AnchorMin = commit.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        commit.RectTransform.AnchoredPosition = new Vector2(0f, 84f);
        if (commit.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
        }

        Effects.TemplateTweens.PopIn(window);
        Effects.ConfettiRain.Create(root);

        var panel = root.AddComponent<AwardShowPopupPanel>();
        panel.TitleT = titleT;
        panel.CommitBtn = commit;
        panel.ItemContent = content;
        panel.HelpT = helpT;
        panel.BgMaskButton = bgButton;
        return panel;
    }
}
