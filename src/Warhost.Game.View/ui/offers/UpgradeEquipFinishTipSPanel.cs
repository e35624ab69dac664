/*
 * Shows a one-button tip about a piece of equipment and reports the button press to the tutorial.
 * Open has the UI root build the panel from Template, then Init fills in the picture, text and
 * button action. The widget properties are null until Template assigns them, so Init must come
 * after it. Template sets no exit button and turns off background closing, which leaves Commit as
 * the way out wired here.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// A confirmation tip with an equipment picture, a text and one button; the button closes it and, at the tutorial's
/// gear step, moves the tutorial on.
/// </summary>
public sealed class UpgradeEquipFinishTipSPanel : PopupPanelBase
{
    /// <summary>The tutorial step this tip's button moves on from.</summary>
    public const int GuideStep = 29;

    /// <summary>
    /// Text id of the button's caption.
    /// </summary>
    public const int OkText = 65;

    public static readonly Vector2 WindowSize = new(760f, 560f);

    public CurrencyButton CommitBtn { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public Image Icon { get; private set; } = null!;

    public static UpgradeEquipFinishTipSPanel Open(string desc, int equipId)
    {
        var manager = UIManager.It ?? throw new InvalidOperationException("The tip needs the UI root.");
        var panel = manager.CreatePopup<UpgradeEquipFinishTipSPanel>(Template);
        // Needs the widgets Template has assigned, so it runs on the finished panel.
        panel.Init(desc, equipId);
        return panel;
    }

    /// <summary>The picture of the piece at the player's level of it (0 when not owned), the text, the button.</summary>
    public void Init(string desc, int equipId)
    {
        var item = new EquipmentItem(ResourceManager.Player, EquipConfig.It.GetData(equipId));
        // Falls back to the reward picture in two cases: the item has no icon, or the atlas lookup
        // returns null.
        Icon.Sprite = (item.Icon is { } icon ? ShellArt.Sprite(ShellArt.UiAtlas, icon.name) : null)
            ?? RewardArt.RewardSprite(ShopConfig.CurrencyType.EquipShip, equipId);
        DescT.Text = desc;
        UtilityLogic.SetTextManyLanguage(CommitBtn.text!, OkText);
        CommitBtn.AddListener(Commit);
    }

    /// <summary>
    /// Closes first, so the tutorial is told only after the tip's own Close has run. Without a
    /// GuideControl the press just closes the tip with the click sound.
    /// </summary>
    private void Commit()
    {
        Close();
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        GuideControl.It?.OnUpgradeFinishTipCommitted();
    }

    public static UpgradeEquipFinishTipSPanel Template(RectTransform parent)
    {
        var (root, background) = PopupFrame.Dim(parent, nameof(UpgradeEquipFinishTipSPanel));
        var window = PopupFrame.Framed(root, WindowSize);
        var icon = ShellArt.Node(window, "Icon", new Vector2(180f, 180f));
        icon.AnchoredPosition = new Vector2(0f, 130f);
        var image = ShellArt.Image(icon, "icon_shield");
        image.PreserveAspect = true;
        var descT = ShellArt.FittedLabel(window, "Desc", new Vector2(WindowSize.X - 100f, 120f), new Vector2(0f, -40f), 32f, ShellArt.TextLight, 18);
        var commit = CurrencyButton.Create(window, "CommitBtn", new Vector2(300f, 104f), "button_green", 40f);
        // Both anchors sit at the window's bottom centre, so the 90 below counts up from the
        // bottom edge, whatever the window's height.
        commit.RectTransform.AnchorMin = commit.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        commit.RectTransform.AnchoredPosition = new Vector2(0f, 90f);
        if (commit.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
        }

        var panel = root.AddComponent<UpgradeEquipFinishTipSPanel>();
        panel.CommitBtn = commit;
        panel.DescT = descT;
        panel.Icon = image;
        panel.BgMaskButton = background;
        // Must precede the base's OnCreate, which adds Close to the background button while
        // ClickEmptyClose is still true.
        panel.HideBgCloseFunc();
        return panel;
    }
}
