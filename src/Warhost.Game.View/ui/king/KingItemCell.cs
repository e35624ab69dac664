using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// What the spell and rune cells share: picture (grey until owned), name, level and chip bar on the page's cell,
/// a click handed to the owning page, and one level up through the item's rules followed by the king's "Levelup".
/// </summary>
public abstract class KingItemCell<TItem>
    where TItem : class, IKingItem
{
    private readonly float _nameBottom;
    private readonly float _levelBottom;

    /// <param name="nameBottom">Where the name band ends and the level band starts, as a share of the cell's height.</param>
    /// <param name="levelBottom">Where the level band ends; the kind's own line goes below.</param>
    protected KingItemCell(RectTransform root, float nameBottom, float levelBottom)
    {
        Root = root;
        _nameBottom = nameBottom;
        _levelBottom = levelBottom;
    }

    public RectTransform Root { get; }

    public Button button { get; private set; } = null!;

    public Image IconImage { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Label LevelT { get; private set; } = null!;

    public TItem Item { get; private set; } = null!;

    public int level => Item.Level;

    public bool CanUpgrade => Item.CanUpgrade;

    public bool isGeted => Item.IsOwned;

    public bool IsLevelMAX() => Item.IsLevelMAX;

    protected ChipBarView Chips { get; private set; } = null!;

    /// <summary>Refresh: hidden for another race's item; else level, chips, the kind's own line and the grey look until owned.</summary>
    public void UpdateShow()
    {
        Item = ReadItem();
        Root.SetActive(Item.Visible);
        if (!Item.Visible)
        {
            return;
        }

        LevelT.Text = LanguageConfig.It.Get(KingPage.LevelWordTextId) + NumberFormats.Whole(Item.Level);
        Chips.Show(Item.Bar);
        ShowOwnLine(Item);
        SetIsGeted(Item.IsOwned);
    }

    /// <summary>The picture's own look when owned, the grey one otherwise.</summary>
    public void SetIsGeted(bool value) => IconImage.Material = value ? UiMaterial.Default : UiMaterial.Grey;

    public abstract void OnClick();

    /// <summary>
    /// One level up through the item's rules, then the king's "Levelup"; a refusal changes nothing and the
    /// caller routes it to the shop.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        var outcome = ReadItem().Upgrade();
        if (outcome == UpgradeOutcome.Upgraded)
        {
            UpgradeGearController.It?.Play("Levelup");
        }

        UpdateShow();
        return outcome;
    }

    public void Update(float unscaledDeltaTime) => Chips.Update(unscaledDeltaTime);

    /// <summary>The item as the profile holds it now.</summary>
    protected abstract TItem ReadItem();

    /// <summary>The table's picture and name text of the item.</summary>
    protected abstract (int IconId, int NameId) Art(TItem item);

    /// <summary>Builds what this kind of cell shows beyond the shared parts.</summary>
    protected abstract void BuildOwnLine(TItem item, float top);

    protected abstract void ShowOwnLine(TItem item);

    /// <summary>A cell made on its root: background, parts, click, first refresh.</summary>
    protected static TCell Open<TCell>(TCell cell)
        where TCell : KingItemCell<TItem>
    {
        ShellArt.Image(cell.Root, KingArt.CellSprite, raycast: true);
        cell.Build();
        cell.button.OnClick.AddListener(cell.OnClick);
        cell.UpdateShow();
        return cell;
    }

    private void Build()
    {
        button = Root.AddComponent<Button>();
        UtilityLogic.AddButtonAnim(button, Root);
        var item = ReadItem();
        var (iconId, nameId) = Art(item);
        var picture = KingArt.Band(Root, "Icon", new Vector2(0.04f, 0.3f), new Vector2(0.34f, 0.94f), 6f);
        IconImage = ShellArt.Image(picture, "icon_sparkles");
        IconImage.Sprite = KingArt.ItemSprite(iconId, "icon_sparkles");
        IconImage.PreserveAspect = true;
        var name = KingArt.Band(Root, "Name", new Vector2(0.36f, _nameBottom), new Vector2(0.98f, 0.95f), 4f);
        NameT = KingArt.FitLabel(name, "Text", "", 30f, ShellArt.TextGold, TextAnchor.MiddleLeft);
        UtilityLogic.SetTextManyLanguage(NameT, nameId);
        var levelNode = KingArt.Band(Root, "Level", new Vector2(0.36f, _levelBottom), new Vector2(0.98f, _nameBottom), 4f);
        LevelT = KingArt.FitLabel(levelNode, "Text", "", 26f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        BuildOwnLine(item, _levelBottom);
        Chips = ChipBarView.Create(Root, 34f, 16f);
    }
}
