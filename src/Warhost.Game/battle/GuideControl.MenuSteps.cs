using System.Globalization;
using Pellwick.Services;
using Warhost.Backend.Social;
using Warhost.Battle.Guide;
using Warhost.Config.Tables;
using Warhost.Shop;

namespace Warhost.Battle;

/// <summary>How a menu step is taught.</summary>
public enum GuideStepKind
{
    /// <summary>Nothing to tap: the step waits for a screen or the return from a battle.</summary>
    Wait = 0,

    /// <summary>The frame over a main-menu tab; the tab switches in the step's handler or end.</summary>
    TabTap = 1,

    /// <summary>The frame over a control; its tap is passed on to the control, then the step advances.</summary>
    HighlightTap = 2,

    /// <summary>The visible full-screen mask; a tap after the step's timer advances.</summary>
    MaskTap = 3,

    /// <summary>The mask appears invisible and becomes visible with the tip a second later.</summary>
    LateMaskTap = 4,

    /// <summary>Set up by its own code (the soldier lesson, the offer).</summary>
    Own = 5,
}

/// <summary>
/// One menu step as data: how it is taught, the control it points at (a <see cref="GuideTargets"/> name), its tip,
/// its timer before a tap counts, the delay of its advance, the frame's extra margins, and the checkpoint it writes.
/// </summary>
public sealed record GuideMenuStep(
    GuideStepKind Kind,
    string? Target = null,
    int Tip = 0,
    GuideTips.Pos TipPos = GuideTips.Pos.top,
    float Timer = 0f,
    float Delay = 0f,
    int Up = 0,
    int Bottom = 0,
    int Checkpoint = -1);

/// <summary>Steps 12 to 42: the lessons of the main menu after the tutorial battle.</summary>
public sealed partial class GuideControl
{
    /// <summary>The shop cell of the free chest.</summary>
    public const int FreeChestCellId = 12;

    /// <summary>The special offer of step 27 (the starter pack).</summary>
    public const int FirstOfferId = 1;

    private const float SpellSelectDelay = 0.5f;
    private const float LateMaskShowDelay = 1f;
    private const int GuideSoldier = 1;

    /// <summary>The tutorial's free chest: two cards of spell 7, three of soldier 1, 25 gold, whatever the table holds.</summary>
    public static readonly IReadOnlyList<DropData> FixedChest =
    [
        new DropData { currencyType = ShopConfig.CurrencyType.SpellShip, PN = 0, count = 2, typeID = GuideSpell },
        new DropData { currencyType = ShopConfig.CurrencyType.SoldierShip, PN = 0, count = 3, typeID = GuideSoldier },
        new DropData { currencyType = ShopConfig.CurrencyType.Gold, PN = 0, count = 25, typeID = 0 },
    ];

    /// <summary>The menu steps by number.</summary>
    public static readonly IReadOnlyDictionary<int, GuideMenuStep> MenuSteps = new Dictionary<int, GuideMenuStep>
    {
        [12] = new(GuideStepKind.TabTap, GuideTargets.SoldierTab, 767, Delay: 0.6f, Checkpoint: 16),
        [13] = new(GuideStepKind.Own, GuideTargets.FirstSoldierCard, 586, GuideTips.Pos.bottom, Delay: 0.6f),
        [14] = new(GuideStepKind.Own, GuideTargets.FirstSoldierCard, 768, GuideTips.Pos.bottom, Timer: 1f),
        [15] = new(GuideStepKind.TabTap, GuideTargets.MainTab, 800, GuideTips.Pos.center, Delay: 0.6f),
        [16] = new(GuideStepKind.HighlightTap, GuideTargets.StartButton, 592, Timer: 0.5f, Delay: 0.6f),
        [17] = new(GuideStepKind.Wait),
        [18] = new(GuideStepKind.TabTap, GuideTargets.ShopTab, 598, GuideTips.Pos.center, Delay: 0.6f, Checkpoint: 21),
        [19] = new(GuideStepKind.HighlightTap, GuideTargets.FreeChestCell, 599, GuideTips.Pos.bottom, Delay: 0.6f, Up: 10, Bottom: 20),
        [20] = new(GuideStepKind.Wait),
        [21] = new(GuideStepKind.TabTap, GuideTargets.KingTab, 801, GuideTips.Pos.center, Delay: 1f, Checkpoint: 27),
        [22] = new(GuideStepKind.HighlightTap, GuideTargets.FirstSpellCell, 771, Delay: 0.6f),
        [23] = new(GuideStepKind.HighlightTap, GuideTargets.SpellUpgrade, 771, Delay: 1f),
        [24] = new(GuideStepKind.MaskTap, null, 772, GuideTips.Pos.center, Timer: 1f),
        [25] = new(GuideStepKind.MaskTap, null, 773, Timer: 1f),
        [26] = new(GuideStepKind.MaskTap, null, 774, GuideTips.Pos.center, Timer: 1f),
        [27] = new(GuideStepKind.Own),
        [28] = new(GuideStepKind.Wait, Checkpoint: 28),
        [29] = new(GuideStepKind.TabTap, GuideTargets.KingTab, 802, GuideTips.Pos.center, Delay: 1f, Checkpoint: 35),
        [30] = new(GuideStepKind.HighlightTap, GuideTargets.KingToggle(2), 803, Delay: 1f),
        [31] = new(GuideStepKind.LateMaskTap, null, 804, Timer: 2f),
        [32] = new(GuideStepKind.HighlightTap, GuideTargets.FirstRuneCell, 805, Delay: 1f),
        [33] = new(GuideStepKind.HighlightTap, GuideTargets.RuneDetailUpgrade, 805, Delay: 1f),
        [34] = new(GuideStepKind.MaskTap, null, 806, GuideTips.Pos.bottom, Timer: 1f),
        [35] = new(GuideStepKind.Wait, Checkpoint: 35),
        [36] = new(GuideStepKind.TabTap, GuideTargets.KingTab, 807, GuideTips.Pos.center, Delay: 1f, Checkpoint: 42),
        [37] = new(GuideStepKind.HighlightTap, GuideTargets.KingToggle(0), 808, Delay: 1f),
        [38] = new(GuideStepKind.LateMaskTap, null, 809, Timer: 2f, Delay: 0.2f),
        [39] = new(GuideStepKind.HighlightTap, GuideTargets.FirstEquipCell, 810, Delay: 1f),
        [40] = new(GuideStepKind.HighlightTap, GuideTargets.EquipDetailUpgrade, 810, Delay: 1f),
        [41] = new(GuideStepKind.MaskTap, null, 811, GuideTips.Pos.bottom, Timer: 1f),
        [42] = new(GuideStepKind.Wait, Checkpoint: 42),
    };

    private void StartMenuStep(int step)
    {
        if (!MenuSteps.TryGetValue(step, out var data))
        {
            return;
        }

        if (data.Checkpoint >= 0)
        {
            SaveToStep(data.Checkpoint);
        }

        BeforeMenuStep(step);
        switch (data.Kind)
        {
            case GuideStepKind.TabTap:
                funcTimer = data.Timer;
                ShowTipped(data, () => ShowFrame(data.Target!, () => TapHandler(step, data)));
                break;
            case GuideStepKind.HighlightTap:
                funcTimer = data.Timer;
                ShowTipped(data, () => ShowFrame(data.Target!, () => TapHandler(step, data), 0, data.Up, 0, data.Bottom));
                break;
            case GuideStepKind.MaskTap:
                funcTimer = data.Timer;
                KingTips.Show(Text(data.Tip), data.TipPos, false);
                ShowMask(Mask.Alpha, () =>
                {
                    HideMask();
                    NextStep(data.Delay);
                });
                break;
            case GuideStepKind.LateMaskTap:
                funcTimer = data.Timer;
                ShowMask(0f, () =>
                {
                    HideMask();
                    NextStep(data.Delay);
                });
                DelayRunAction(() =>
                {
                    if (CurrentGuideStep == step && Mask.Shown)
                    {
                        Mask.Alpha = 1f;
                        KingTips.Show(Text(data.Tip), data.TipPos, false);
                    }
                }, LateMaskShowDelay);
                break;
            case GuideStepKind.Own when step == 13:
                StartSoldierUpgradeStep(data);
                break;
            case GuideStepKind.Own when step == 14:
                StartSoldierDoneStep(data);
                break;
            case GuideStepKind.Own when step == 27:
                StartFirstOfferStep();
                break;
        }
    }

    /// <summary>Shows a step's frame and, when the control is there, its tip.</summary>
    private void ShowTipped(GuideMenuStep data, Func<bool> showFrame)
    {
        if (showFrame())
        {
            KingTips.Show(Text(data.Tip), data.TipPos, false);
        }
    }

    /// <summary>What a step does before it is taught: top-ups, the free chest made claimable, funnel events.</summary>
    private void BeforeMenuStep(int step)
    {
        switch (step)
        {
            case 12:
                TopUpSoldierCards();
                break;
            case 18:
                // Only the lesson's chest is made free: the one claimed at step 19 starts the chest's timer like
                // any claim, so the next free chest waits its hours.
                Screens?.FreeChest(FreeChestCellId)?.SetFree();
                break;
            case 19:
                Funnel(19, "-open free chest");
                break;
            case 21:
                TopUpSpellCards();
                break;
            case FirstLevelCheckpoint:
                // An invited player far enough in: the inviter is told once (the service keeps track).
                if (ServicesManager.Get<FirebaseManager>() is { } referrals)
                {
                    _ = referrals.AwardReferral();
                }

                break;
            case 17:
                Funnel(17, "-end game 2", BattleOutcome);
                break;
            case 29:
                Funnel(29, "-reach rank 5");
                break;
            case 33:
                Funnel(33, "-upgrade rune");
                break;
            case 36:
                Funnel(36, "-reach rank 7");
                break;
            case 40:
                Funnel(40, "-upgrade item");
                break;
        }
    }

    /// <summary>The tap on a step's frame, once its timer is over: the control's own tap and the advance, in the step's order.</summary>
    private void TapHandler(int step, GuideMenuStep data)
    {
        if (funcTimer > 0f)
        {
            return;
        }

        switch (step)
        {
            case 12 or 15 or 18:
                // The tab switches in the step's end.
                NextStep(data.Delay);
                break;
            case 21 or 29 or 36:
                Screens?.OpenTab(GuideTab.king);
                NextStep(data.Delay);
                break;
            case 16:
                NextStep(data.Delay);
                Screens?.StartBattleWithoutBoosts();
                Funnel(16, "-start game 2");
                break;
            case 19:
                NextStep(data.Delay);
                Screens?.FreeChest(FreeChestCellId)?.GuideClick1(FixedChest);
                break;
            case 22:
                DelayRunAction(() => Screens?.Click(GuideTargets.FirstSpellCell), SpellSelectDelay);
                NextStep(data.Delay);
                break;
            case 23:
                Screens?.Click(data.Target!);
                Funnel(23, "-upgrade spell");
                NextStep(data.Delay);
                break;
            case 33 or 40:
                Screens?.Click(data.Target!);
                Screens?.CloseDetailPopup();
                NextStep(data.Delay);
                break;
            default:
                Screens?.Click(data.Target!);
                NextStep(data.Delay);
                break;
        }
    }

    /// <summary>Step 13: the frame on the first soldier card, then on the upgrade button the card's tap shows.</summary>
    private void StartSoldierUpgradeStep(GuideMenuStep data)
    {
        var shown = ShowFrame(GuideTargets.FirstSoldierCard, () =>
        {
            Frame.RemoveAllListeners();
            Screens?.Click(GuideTargets.FirstSoldierCard);
            Frame.SetTarget(GuideTargets.FirstSoldierUpgrade);
            Frame.AddListener(() =>
            {
                Screens?.Click(GuideTargets.FirstSoldierUpgrade);
                Funnel(13, "-troop upgrade");
                NextStep(data.Delay);
            });
        });
        if (shown)
        {
            Frame.HandBelow = true;
            KingTips.Show(Text(data.Tip), data.TipPos, false);
        }
    }

    /// <summary>Step 14: the upgraded card shown under a frame that lets touches through; a tap anywhere after a second goes on.</summary>
    private void StartSoldierDoneStep(GuideMenuStep data)
    {
        funcTimer = data.Timer;
        if (Screens?.Exists(GuideTargets.FirstSoldierCard) == true)
        {
            Frame.SetTarget(GuideTargets.FirstSoldierCard);
            Frame.RemoveAllListeners();
            Frame.Interactable = false;
            Frame.BlocksRaycasts = false;
            Frame.Shown = true;
        }

        Frame.HandShown = false;
        KingTips.Show(Text(data.Tip), data.TipPos, false);
        ShowMask(0f, () =>
        {
            Frame.Shown = false;
            Frame.Interactable = true;
            Frame.BlocksRaycasts = true;
            Mask.Alpha = 1f;
            HideMask();
            NextStep(0f);
        });
    }

    /// <summary>
    /// Step 27: the starter pack opens (its pop-up shows on its first unlock); its close advances the step. A pack
    /// bought before can never show its pop-up again, and a table without it has none: the step then goes on at once.
    /// </summary>
    private void StartFirstOfferStep()
    {
        var offers = Screens?.Offers ?? new SpecialOffers(Player);
        if (!SpecialOfferConfig.It.HasKey(FirstOfferId) || offers.IsBought(FirstOfferId))
        {
            NextStep(0f);
            return;
        }

        offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(FirstOfferId)!);
    }

    /// <summary>Soldier 1 gets the cards its next upgrade needs, when it has fewer.</summary>
    private static void TopUpSoldierCards()
    {
        var player = Player;
        if (!player.OwnedSoldiers.Value.TryGetValue(Key(GuideSoldier), out var soldier)
            || !SoldierUpgradeConfig.It.HasKey(soldier.level)
            || SoldierUpgradeConfig.It.GetData(soldier.level)!.NeedShips is not { Length: > 0 } need)
        {
            return;
        }

        if (soldier.chipCount < need[0])
        {
            player.ChangeSoldierData(GuideSoldier, 0, need[0] - soldier.chipCount);
        }
    }

    /// <summary>Spell 7 gets the cards its next upgrade needs, when it has fewer; a run without the spell skips it.</summary>
    private static void TopUpSpellCards()
    {
        var player = Player;
        if (!player.OwnedSpells.Value.TryGetValue(Key(GuideSpell), out var spell)
            || !SpellConfig.It.HasKey(GuideSpell)
            || SpellConfig.It.GetData(GuideSpell)!.UpgradeChipCounts is not { } counts
            || spell.level < 0 || spell.level >= counts.Length)
        {
            return;
        }

        if (spell.chipCount < counts[spell.level])
        {
            player.ChangeSpellData(GuideSpell, 0, counts[spell.level] - spell.chipCount);
        }

        // The first battles do not earn the upgrade's gold: the lesson tops it up too, so the upgrade it shows
        // can be paid instead of sending a new player to the shop.
        var prices = SpellConfig.It.GetData(GuideSpell)!.UpgradeGemCounts;
        if (prices is not null && spell.level < prices.Length && player.GoldCount.Value < prices[spell.level])
        {
            player.ChangeGold(prices[spell.level] - player.GoldCount.Value, 0f);
        }
    }

    private static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);
}
