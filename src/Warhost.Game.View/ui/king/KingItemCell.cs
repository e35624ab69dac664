using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>One part's band of a cell: its corners as shares of the cell and its padding in units.</summary>
public readonly record struct CellBand(Vector2 Min, Vector2 Max, float Inset = 0f);

/// <summary>
/// Where a king item cell's shared parts sit: the picture, the name (and its alignment), the level (its text size and
/// left inset) and the chip bar's size. The kind's own line is built below the level band's bottom.
/// </summary>
public readonly record struct KingCellLayout(CellBand Picture, CellBand Name, TextAnchor NameAlignment, CellBand Level, float LevelTextSize,
    float LevelInset, Vector2 ChipBar)
{
    /// <summary>The spell and rune rows: picture on the left, the lines beside it down to the given shares of the height.</summary>
    public static KingCellLayout Row(float nameBottom, float levelBottom) => new(
        new CellBand(new Vector2(0.04f, 0.3f), new Vector2(0.34f, 0.94f), 6f),
        new CellBand(new Vector2(0.36f, nameBottom), new Vector2(0.98f, 0.95f), 4f), TextAnchor.MiddleLeft,
        new CellBand(new Vector2(0.36f, levelBottom), new Vector2(0.98f, nameBottom), 4f), 26f, 0f, new Vector2(34f, 16f));

    /// <summary>The equipment card: the name on top, the picture under it, the level on the left of the line below.</summary>
    public static readonly KingCellLayout Card = new(
        new CellBand(new Vector2(0.2f, 0.42f), new Vector2(0.8f, 0.86f)),
        new CellBand(new Vector2(0f, 0.86f), new Vector2(1f, 1f), 10f), TextAnchor.MiddleCenter,
        new CellBand(new Vector2(0f, 0.3f), new Vector2(0.5f, 0.42f), 6f), 28f, 18f, new Vector2(40f, 28f));
}

/// <summary>
/// What the equipment, spell and rune cells share: picture (grey until owned), name, level and chip bar placed by the
/// kind's layout, a click handed to the owning page, and one level up through the item's rules followed by the king's
/// "Levelup". Each kind adds its own line and its own picture and name lookups.
/// </summary>
public abstract class KingItemCell<TItem>
    where TItem : class, IKingItem
{
    private readonly KingCellLayout _layout;

    protected KingItemCell(RectTransform root, KingCellLayout layout)
    {
        Root = root;
        _layout = layout;
    }

    public RectTransform Root { get; }

    public Button button { get; private set; } = null!;

    public Image IconImage { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Label LevelT { get; private set; } = null!;

    public TItem Item { get; private set; } = null!;

    public int level => Item.Level;

    public bool CanUpgrade => Item.CanUpgrade;

    [FormerName("isGeted")]
    public bool IsOwned => Item.IsOwned;

    public bool IsLevelMAX() => Item.IsLevelMAX;

    protected ChipBarView Chips { get; private set; } = null!;

    /// <summary>Refresh: hidden for another race's item; else level, chips, the kind's own line and the grey look until owned.</summary>
    public void UpdateShow()
    {
        Item = ReadItem();
        ShowArt(Item);
        Root.SetActive(Item.Visible);
        if (!Item.Visible)
        {
            return;
        }

        LevelT.Text = LanguageConfig.It.Get(KingPage.LevelWordTextId) + NumberFormats.Whole(Item.Level);
        Chips.Show(Item.Bar);
        ShowOwnLine(Item);
        SetIsOwned(Item.IsOwned);
    }

    /// <summary>The picture's own look when owned, the grey one otherwise.</summary>
    [FormerName("SetIsGeted")]
    public void SetIsOwned(bool value) => IconImage.Material = value ? UiMaterial.Default : UiMaterial.Grey;

    public abstract void OnClick();

    /// <summary>
    /// One level up through the item's rules, then the king's "Levelup"; a refusal changes nothing and the
    /// caller routes it to the shop.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        var outcome = ReadItem().Upgrade();
        if (outcome == UpgradeOutcome.Upgraded && UpgradeGearController.It is { } gear)
        {
            gear.Play("Levelup");
            Upgraded(gear);
        }

        UpdateShow();
        return outcome;
    }

    public void Update(float unscaledDeltaTime) => Chips.Update(unscaledDeltaTime);

    /// <summary>The item as the profile holds it now.</summary>
    protected abstract TItem ReadItem();

    /// <summary>The item's picture and name (a kind whose art follows the level sets them on every refresh).</summary>
    protected abstract void ShowArt(TItem item);

    /// <summary>After an upgrade, besides the king's "Levelup": nothing unless the kind dresses the king.</summary>
    protected virtual void Upgraded(UpgradeGearController gear)
    {
    }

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
        var layout = _layout;
        var picture = KingArt.Band(Root, "Icon", layout.Picture.Min, layout.Picture.Max, layout.Picture.Inset);
        IconImage = ShellArt.Image(picture, "icon_sparkles");
        IconImage.PreserveAspect = true;
        var name = KingArt.Band(Root, "Name", layout.Name.Min, layout.Name.Max, layout.Name.Inset);
        NameT = KingArt.FitLabel(name, "Text", "", 30f, ShellArt.TextGold, layout.NameAlignment);
        var levelNode = KingArt.Band(Root, "Level", layout.Level.Min, layout.Level.Max, layout.Level.Inset);
        LevelT = KingArt.FitLabel(levelNode, "Text", "", layout.LevelTextSize, ShellArt.TextLight, TextAnchor.MiddleLeft);
        if (layout.LevelInset > 0f)
        {
            LevelT.RectTransform.OffsetMin = new Vector2(layout.LevelInset, 0f);
        }

        BuildOwnLine(ReadItem(), layout.Level.Min.Y);
        Chips = ChipBarView.Create(Root, layout.ChipBar.X, layout.ChipBar.Y);
    }
}
