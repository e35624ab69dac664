using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Portal;

/// <summary>
/// The race selection pop-up: one card per race (3, 2, 1 from the left, or from the top on a tall screen) with its
/// king, soldiers, level, power and lock state; a card selects its race or opens the race's purchase pop-up.
/// </summary>
public sealed class HeroSelectPanelController : PopupPanelBase
{
    public const int TitleText = 7704;

    /// <summary>The window on a wide screen (cards side by side) and on a tall one (cards one above the other).</summary>
    public static readonly Vector2 WideWindow = new(1560f, 940f);

    public static readonly Vector2 TallWindow = new(1020f, 1640f);

    /// <summary>The card row.</summary>
    public RectTransform content { get; private set; } = null!;

    public List<HeroSelectListItemController> items { get; } = [];

    public bool Tall { get; private set; }

    /// <summary>The template: the framed window with its title, and the three cards made on creation.</summary>
    public static HeroSelectPanelController Template(RectTransform parent)
    {
        var screen = parent.Rect.Size;
        var tall = screen.Y > screen.X;
        var size = tall ? TallWindow : WideWindow;
        var frame = PopupFrame.Build(parent, "HeroSelectPanel", size);
        UtilityLogic.SetTextManyLanguage(frame.Title, TitleText);
        var panel = frame.Root.AddComponent<HeroSelectPanelController>();
        panel.Tall = tall;
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        panel.content = ShellArt.Stretched(frame.Window, "Content");
        panel.content.OffsetMin = new Vector2(30f, 30f);
        panel.content.OffsetMax = new Vector2(-30f, -110f);

        WindowFit.Attach(frame.Root, frame.Window);
        return panel;
    }

    /// <summary>Opens the pop-up over the others.</summary>
    public static HeroSelectPanelController Open() => UIManager.It!.CreatePopup<HeroSelectPanelController>(Template);

    /// <summary>The base step, then the cards of race 3, 2 and 1 in this order.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var race in new[] { 3, 2, 1 })
        {
            var item = HeroSelectListItemController.Create(content, Tall);
            Place(item.RectTransform, items.Count);
            item.Init(race, this);
            items.Add(item);
        }
    }

    /// <summary>
    /// Makes <paramref name="raceId"/> the race in play (every screen listening to the race redraws) and turns the
    /// other cards back to their select look.
    /// </summary>
    public void SelectRace(int raceId)
    {
        foreach (var item in items)
        {
            if (item.raceId == raceId)
            {
                RaceCard.SelectRace(ResourceManager.Player, raceId);
            }
            else
            {
                item.OnDeselected();
            }
        }
    }

    /// <summary>Opens the race's purchase pop-up (races 2 and 3), then closes the selection in every case.</summary>
    public void ShowHeroPurchasePanel(int race)
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        var names = ResourceManager.It;
        var template = RaceCard.OfferFor(race) switch
        {
            RacePurchaseOffer.Elven => names?.elfPurchasePanel ?? RacePopups.ElfPurchasePanel,
            RacePurchaseOffer.Fire => names?.heroPurchasePanel ?? RacePopups.HeroPurchasePanel,
            _ => null,
        };
        if (template is not null)
        {
            UIManager.It?.CreatePopup(template);
        }

        Close();
    }

    private void Place(RectTransform card, int index)
    {
        var size = Tall ? HeroSelectListItemController.RowSize : HeroSelectListItemController.ColumnSize;
        card.SizeDelta = size;
        var step = Tall ? new Vector2(0f, -(size.Y + 24f)) : new Vector2(size.X + 30f, 0f);
        card.AnchoredPosition = step * (index - 1);
    }
}
