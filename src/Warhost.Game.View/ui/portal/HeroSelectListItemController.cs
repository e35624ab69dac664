using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Kingfigure;
using Warhost.Ui.SoldierPage;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Portal;

/// <summary>
/// One race card of the race selection: the race's king, name, level and king power, its five soldiers with their
/// levels, and what a tap does: select an owned race, open the purchase of a reachable one, or nothing while the
/// race is locked (the card says why).
/// </summary>
public sealed class HeroSelectListItemController : UiComponent
{
    /// <summary>A card side by side with the others, and a card in a column of cards.</summary>
    public static readonly Vector2 ColumnSize = new(470f, 780f);

    public static readonly Vector2 RowSize = new(940f, 470f);

    public const int SelectText = 7705;
    public const int SelectedText = 7706;
    public const int UnlockText = 7707;

    /// <summary>The races' names, race 1 to 3.</summary>
    public static readonly int[] RaceNameTexts = [7709, 7710, 7711];

    private static readonly Vector2 KingSize = new(280f, 340f);

    private bool _tall;

    public bool Selected { get; private set; }

    public Image[] soldierPics { get; private set; } = [];

    public Label[] soldierLevels { get; private set; } = [];

    /// <summary>The race's king, live.</summary>
    public KingFigure? kingPic { get; private set; }

    public RectTransform kingAnchor { get; private set; } = null!;

    public Image selectedFrame { get; private set; } = null!;

    public Image teamColor { get; private set; } = null!;

    public Image attackIcon { get; private set; } = null!;

    public Label attackPwr { get; private set; } = null!;

    public Label title { get; private set; } = null!;

    public Label level { get; private set; } = null!;

    /// <summary>The card itself.</summary>
    public Button button { get; private set; } = null!;

    /// <summary>The look of the race in play, and the select look.</summary>
    public RectTransform selectedBtn { get; private set; } = null!;

    public RectTransform unselectedBtn { get; private set; } = null!;

    /// <summary>The lock reason.</summary>
    public Label unReachedLimit { get; private set; } = null!;

    /// <summary>The unlock look: the tap opens the race's purchase pop-up.</summary>
    public RectTransform unlock { get; private set; } = null!;

    public int raceId { get; private set; }

    public KingCfg? kingCfg { get; private set; }

    public HeroSelectPanelController? parentCtrl { get; private set; }

    /// <summary>What the card showed at its set-up.</summary>
    public RaceCard? Rules { get; private set; }

    public static HeroSelectListItemController Create(RectTransform parent, bool tall)
    {
        var node = ShellArt.Node(parent, "HeroSelectListItem", tall ? RowSize : ColumnSize);
        var item = node.AddComponent<HeroSelectListItemController>();
        item._tall = tall;
        item.Build(node);
        return item;
    }

    /// <summary>Fills the card for a race from the profile (see <see cref="RaceCard"/>).</summary>
    public void Init(int race, HeroSelectPanelController? ctrl)
    {
        parentCtrl = ctrl;
        raceId = race;
        kingCfg = RacePortalDB.Inst?.GetCfgByRaceID(race) ?? KingCfg.Standard.FirstOrDefault(c => c.RaceID == race);
        var player = ResourceManager.Player;
        var card = RaceCard.For(player, race);
        Rules = card;

        kingPic = KingFigure.Create(kingAnchor, KingSize, race);
        selectedFrame.RectTransform.SetActive(false);
        for (var i = 0; i < soldierPics.Length && i < card.SoldierIds.Count; i++)
        {
            SoldierCardView.ShowSoldierPicture(soldierPics[i], card.SoldierIds[i], card.SoldierIconSprite(i));
            soldierLevels[i].Text = card.SoldierLevelText(i);
        }

        if (race is >= 1 and <= 3)
        {
            UtilityLogic.SetTextManyLanguage(title, RaceNameTexts[race - 1]);
        }

        attackPwr.Text = card.PowerText(LanguageConfig.It.Get(RaceCard.PowerLabelTextId));
        level.Text = LanguageConfig.It.Get(SoldierCardView.LevelPrefixText) + NumberFormats.Whole(card.ShownLevel);
        var ui = BattleConfig.GetTeamColorForUI(1);
        teamColor.Color = new Color(ui.X, ui.Y, ui.Z, ui.W);

        button.Interactable = false;
        selectedBtn.SetActive(false);
        unselectedBtn.SetActive(false);
        unlock.SetActive(false);
        unReachedLimit.RectTransform.SetActive(false);
        switch (card.State)
        {
            case RaceLock.Locked:
                UtilityLogic.SetTextManyLanguage(unReachedLimit, card.LockTextId!.Value);
                unReachedLimit.RectTransform.SetActive(true);
                break;
            case RaceLock.Purchasable:
                button.Interactable = true;
                unlock.SetActive(true);
                break;
            case RaceLock.Selected:
                Selected = true;
                selectedBtn.SetActive(true);
                selectedFrame.RectTransform.SetActive(true);
                break;
            case RaceLock.Selectable:
                button.Interactable = true;
                unselectedBtn.SetActive(true);
                break;
        }

        if (!card.ShowsPower)
        {
            attackPwr.Text = "";
            attackIcon.RectTransform.SetActive(false);
        }
    }

    /// <summary>The card's tap: the purchase pop-up of a race to unlock, else the selection of an owned race.</summary>
    public void OnBtnPress()
    {
        if (unlock.ActiveSelf)
        {
            parentCtrl?.ShowHeroPurchasePanel(raceId);
        }
        else if (unselectedBtn.ActiveSelf)
        {
            OnSelected();
        }
    }

    public void OnSelected()
    {
        Selected = true;
        unselectedBtn.SetActive(false);
        selectedBtn.SetActive(true);
        button.Interactable = false;
        selectedFrame.RectTransform.SetActive(true);
        parentCtrl?.SelectRace(raceId);
    }

    /// <summary>Only a card that shows the selected look goes back to the select look.</summary>
    public void OnDeselected()
    {
        if (!selectedBtn.ActiveSelf)
        {
            return;
        }

        Selected = false;
        button.Interactable = true;
        unselectedBtn.SetActive(true);
        selectedBtn.SetActive(false);
        selectedFrame.RectTransform.SetActive(false);
    }

    private void Build(RectTransform node)
    {
        var size = _tall ? RowSize : ColumnSize;
        var frame = ShellArt.Node(node, "SelectedFrame", size + new Vector2(28f, 28f));
        selectedFrame = ShellArt.Image(frame, "glow", ShellArt.TextGold);
        ShellArt.Image(ShellArt.Stretched(node, "Bg"), "panel_frame", raycast: true);
        button = node.AddComponent<Button>();
        button.OnClick.AddListener(OnBtnPress);

        // The king on the left of a row card, at the top of a column card.
        kingAnchor = Place(node, "King", KingSize, _tall ? new Vector2(-size.X * 0.5f + 170f, 10f) : new Vector2(0f, 160f));
        ShellArt.Image(ShellArt.Stretched(kingAnchor, "Back"), "panel_inner", Color.FromBytes(30, 40, 70));

        // Text and soldiers: to the right of the king in a row card, below it in a column card.
        var textX = _tall ? 150f : 0f;
        var titleY = _tall ? 170f : -70f;
        var titleNode = Place(node, "Title", new Vector2(_tall ? 560f : 420f, 64f), new Vector2(textX + 20f, titleY));
        title = ShellArt.Label(titleNode, "", 40f, ShellArt.TextGold);
        title.FontStyle = FontStyle.Bold;
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 22;
        title.ResizeTextMaxSize = 40;
        var colour = Place(node, "TeamColor", new Vector2(36f, 36f), new Vector2(textX - (_tall ? 280f : 210f), titleY));
        teamColor = ShellArt.Image(colour, "disc");

        var levelNode = Place(node, "Level", new Vector2(180f, 56f), new Vector2(textX - (_tall ? 180f : 120f), titleY - 64f));
        level = ShellArt.Label(levelNode, "", 34f, Color.White);
        level.FontStyle = FontStyle.Bold;
        var icon = Place(node, "AttackIcon", new Vector2(44f, 44f), new Vector2(textX - (_tall ? 50f : 10f), titleY - 64f));
        attackIcon = ShellArt.Image(icon, "icon_swords");
        var power = Place(node, "AttackPwr", new Vector2(_tall ? 300f : 200f, 56f), new Vector2(textX + (_tall ? 130f : 110f), titleY - 64f));
        attackPwr = ShellArt.Label(power, "", 32f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        attackPwr.ResizeTextForBestFit = true;
        attackPwr.ResizeTextMinSize = 18;
        attackPwr.ResizeTextMaxSize = 32;

        soldierPics = new Image[SoldierCard.LastSlot];
        soldierLevels = new Label[SoldierCard.LastSlot];
        var soldiersY = titleY - (_tall ? 150f : 140f);
        for (var i = 0; i < soldierPics.Length; i++)
        {
            var x = textX + ((i - 2) * (_tall ? 112f : 86f));
            var slot = Place(node, "Soldier" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(76f, 76f), new Vector2(x, soldiersY));
            ShellArt.Image(slot, "disc", Color.FromBytes(40, 60, 110));
            var pic = ShellArt.Stretched(slot, "Pic");
            pic.OffsetMin = new Vector2(10f, 10f);
            pic.OffsetMax = new Vector2(-10f, -10f);
            soldierPics[i] = pic.AddComponent<Image>();
            soldierPics[i].PreserveAspect = true;
            soldierPics[i].RaycastTarget = false;
            var lv = Place(node, "SoldierLevel" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(100f, 36f), new Vector2(x, soldiersY - 58f));
            soldierLevels[i] = ShellArt.Label(lv, "", 24f, ShellArt.TextLight);
        }

        // The action area: the look of each state, one shown at a time.
        var actionY = _tall ? -160f : -size.Y * 0.5f + 60f;
        var actionSize = new Vector2(_tall ? 420f : 380f, 90f);
        selectedBtn = Look(node, "SelectedBtn", "button_green", SelectedText, actionSize, new Vector2(textX, actionY), "icon_check");
        unselectedBtn = Look(node, "UnselectedBtn", "button_blue", SelectText, actionSize, new Vector2(textX, actionY), null);
        unlock = Look(node, "Unlock", "button_yellow", UnlockText, actionSize, new Vector2(textX, actionY), "icon_gem");
        var limit = Place(node, "UnReachedLimit", actionSize, new Vector2(textX, actionY));
        unReachedLimit = ShellArt.Label(limit, "", 32f, Color.FromBytes(255, 170, 150));
        unReachedLimit.ResizeTextForBestFit = true;
        unReachedLimit.ResizeTextMinSize = 18;
        unReachedLimit.ResizeTextMaxSize = 32;
    }

    private static RectTransform Place(RectTransform parent, string name, Vector2 size, Vector2 position)
    {
        var node = ShellArt.Node(parent, name, size);
        node.AnchoredPosition = position;
        return node;
    }

    /// <summary>A button look (the card takes the tap) with a caption and an optional icon at its left.</summary>
    private static RectTransform Look(RectTransform parent, string name, string sprite, int textId, Vector2 size, Vector2 position, string? icon)
    {
        var node = Place(parent, name, size, position);
        ShellArt.Image(node, sprite);
        var text = ShellArt.Stretched(node, "Text");
        text.OffsetMin = new Vector2(icon is null ? 16f : 80f, 6f);
        text.OffsetMax = new Vector2(-16f, -6f);
        var label = ShellArt.Label(text, "", 38f, Color.White);
        label.FontStyle = FontStyle.Bold;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 18;
        label.ResizeTextMaxSize = 38;
        UtilityLogic.SetTextManyLanguage(label, textId);
        if (icon is not null)
        {
            var picture = Place(node, "Icon", new Vector2(60f, 60f), new Vector2(-size.X * 0.5f + 50f, 0f));
            ShellArt.Image(picture, icon);
        }

        node.SetActive(false);
        return node;
    }
}
