/*
 * Copies progress held in single preference entries into the profile's cells, state values and
 * timers, through V3ToV5, V5ToV6 and V6ToV7, and turns equipment cards into gems. Each move tests
 * only its own marker, does its work in numbered steps and writes the marker last. An exception is
 * caught and logged with the step reached, so it does not get out to the caller. The old entries
 * are read but not deleted here, which is what lets a broken move start again from its first step.
 */
using System.Globalization;
using Util;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;
using Warhost.Services;

namespace Warhost.Player;

// Older versions kept the profile as single preference entries. Each migration moves them into the cells once; its
// marker stops later runs. A migration that fails keeps what it moved and runs again at the next load.
public sealed partial class PlayerData
{
    /// <summary>
    /// The markers count by presence alone: they are written with an empty text and tested with
    /// HasKey, so their value carries nothing.
    /// </summary>
    public const string MarkerV5 = "SaveDataV5";
    public const string MarkerV6 = "SaveDataV6";
    public const string MarkerV7 = "SaveDataV7";

    /// <summary>
    /// Set while the V5 move runs: a move that failed half-way has already raised the level it compares against, so
    /// the next load finishes it on this mark instead of skipping the rest.
    /// </summary>
    public const string MovingV5 = "SaveDataV5Moving";

    private const int OfferCount = 45;
    private const char ListSeparator = '|';

    private static Preferences Prefs => EngineHost.Current.Preferences;

    /// <summary>Credits compensation gems for removed items, and reports them.</summary>
    public void EquipmentChipReturnGems(int count)
    {
        // A zero or negative count leaves the gems alone and sends no report.
        if (count <= 0)
        {
            return;
        }

        ChangeGemCount(count, 0);
        AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.open_eqp_chest_return, count, "null");
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.open_eqp_chest_return,
            DeltaDNAMgr.currency_type.gem, count.ToString(CultureInfo.InvariantCulture), "");
    }

    /// <summary>Gems for equipment cards by card quality, rounded down.</summary>
    [FormerName("ExchangeFromEquipmentChip2Gems")]
    public static int ExchangeEquipmentChipsToGems(int chipCount, int chipQuality)
    {
        // Gems per card. The cast below drops the fraction of the total, not of each card: 7 cards
        // of quality 1 give 1.75, so 1 gem, and 3 of them give none. A quality outside 1 to 4
        // counts one gem per card.
        var rate = chipQuality switch
        {
            1 => 0.25f,
            2 => 1f,
            3 => 5f,
            4 => 10f,
            _ => 1f,
        };
        return (int)(rate * chipCount);
    }

    /// <summary>
    /// Moves the old entries only when an old level exists and is above the profile's, or when an
    /// earlier move broke off. A profile already at or above the old level is kept as it is, and
    /// the marker is still written, so the question is settled once.
    /// </summary>
    private void V3ToV5()
    {
        var step = 0;
        try
        {
            if (Prefs.HasKey(MarkerV5))
            {
                return;
            }

            step = 1;
            step = 2;
            if (Prefs.HasKey("GameData-playerLevel"))
            {
                var oldLevel = Prefs.GetInt("GameData-playerLevel", 1);
                step = 3;
                var moving = Prefs.HasKey(MovingV5);
                // With an old level of 12, a move that broke at step 9 has left the profile at 12;
                // 12 < 12 is false, and only the mark gets the remaining entries moved.
                if (moving || GetPlayerLevel().Value < oldLevel)
                {
                    // Must be stored before the call, whose first act is to raise the level.
                    Prefs.SetString(MovingV5, "");
                    MoveV3Entries(oldLevel, ref step);
                }
            }

            step = 15;
            // If the run stops between these two lines, the leftover moving mark does no harm,
            // since the V5 marker is tested first.
            Prefs.SetString(MarkerV5, "");
            Prefs.DeleteKey(MovingV5);
        }
        catch (Exception e)
        {
            // Both levels are reported as a fixed 0, so the step is the useful part when tracing a
            // failure.
            Log.Info(LogCategory, string.Create(CultureInfo.InvariantCulture,
                $"player data migrated status={e.Message} version=V5 migrated=false playerpref_level=0 autosave_level=0 step={step}"));
            DeltaDNAMgr.migrate_player_data(e.Message, "V5", false, 0, 0, step);
        }
    }

    /// <summary>
    /// Assigns values instead of adding them, so a repeat over the same entries gives the same
    /// result. The step is passed by reference so that the caller's catch block sees how far the
    /// move came.
    /// </summary>
    private void MoveV3Entries(int oldLevel, ref int step)
    {
        GetPlayerLevel().Value = oldLevel;
        // These cells are written even when their entry is missing, with the default given here:
        // score 0, gold 3, highest level 1, gems 25. Gold is kept as text, and a malformed number
        // throws and ends the move at step 3.
        GetPlayerScore().Value = Prefs.GetInt("GameData-playerScore", 0);
        GoldCount.Value = long.Parse(Prefs.GetString("GameData-GoldCount", "3"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        GetCurrentMaxPlayerLevel().Value = Prefs.GetInt("GetedMaxLevel", 1);
        GemCount.Value = Prefs.GetInt("GemCount", 25);

        step = 4;
        // Unlike gold and gems, a missing energy entry leaves the cell's present value.
        if (Prefs.HasKey("EnargyPointCount"))
        {
            EnergyPointCount.Value = Prefs.GetInt("EnargyPointCount", 0);
        }

        step = 5;
        MoveFlags("LevelAwardFlagList", LevelAwardFlags);
        step = 6;
        MoveFlags("LevelAdditionalAwardFlags", LevelAdditionalAwardFlags);
        LevelAdditionalAwardIsOpen.Value = Prefs.GetInt("LevelAdditionalAwardIsOpen", 0) > 0;

        step = 7;
        if (Prefs.HasKey("CurrentUnlockItems"))
        {
            // Spells whose id the spell table no longer has are dropped; soldiers, equipment and
            // enchantments below are kept without such a test.
            OwnedSpells.Value = ParseItems(Prefs.GetString("CurrentUnlockItems"), static id => SpellConfig.It.HasKey(id));
        }

        step = 8;
        if (Prefs.HasKey("CurrentSelectedItems"))
        {
            var ids = Prefs.GetString("CurrentSelectedItems").Split(ListSeparator);
            var selection = new int[SelectedSpellSlots];
            for (var i = 0; i < SelectedSpellSlots && i < ids.Length; i++)
            {
                var id = ConvertTools.ParseInt(ids[i]);
                // Needs the owned spells moved first. A spell not owned becomes 0 in its own slot,
                // so the others keep their places: "7|9|3" without spell 9 starts 7, 0, 3. Slots
                // beyond the stored list stay 0, and surplus ids are ignored.
                selection[i] = OwnedSpells.Value.ContainsKey(IdKey(id)) ? id : 0;
            }

            ProgressOf(1).Spells.Value = selection;
        }

        step = 9;
        MoveItems("getedSoldierDatas", OwnedSoldiers);
        step = 10;
        MoveItems("getedEquipDatas", OwnedEquipment);
        step = 11;
        MoveItems("getedEnchantmentDatas", OwnedEnchantments);
        AllGoldAddGift.Value = Prefs.GetInt("AllGoldAddGift", 0) > 0;

        step = 12;
        MoveFlags("RankListAwardFlags", RankListAwardFlags);

        step = 13;
        MoveVip(nameof(StateTimerName.GoldVipExpireTime), IsGoldVip);
        step = 14;
        MoveVip(nameof(StateTimerName.GemVipExpireTime), IsGemVip);
    }

    /// <summary>
    /// Each entry is moved only if present, so a missing one leaves its cell or timer alone. After
    /// a failure the marker is absent and the next run repeats all steps.
    /// </summary>
    private void V5ToV6()
    {
        var step = 0;
        try
        {
            if (Prefs.HasKey(MarkerV6))
            {
                return;
            }

            step = 1;
            MoveInt("BattleWinCount-AwardPanel", AwardBattleWinCount);
            step = 2;
            if (Prefs.HasKey("NextCanAwardTime-AwardPanel"))
            {
                SetStateTimer(nameof(StateTimerName.NextWinChestAwardTime), Prefs.GetInt("NextCanAwardTime-AwardPanel", 0));
            }

            step = 3;
            MoveInt("ColorPicked", ColorPicked);
            step = 4;
            MoveInt("CurrentGuideStep", GuideCurrentStep);
            step = 5;
            MoveInt("TheMonthCurrencyValue", TheMonthCurrency);
            step = 6;
            MoveOffers();
            // A failure logged with step 999 happened while writing the marker, after the entries
            // had been moved.
            step = 999;
            Prefs.SetString(MarkerV6, "");
        }
        catch (Exception e)
        {
            Log.Info(LogCategory, string.Create(CultureInfo.InvariantCulture, $"player data migrated status={e.Message} version=V6 step={step}"));
        }
    }

    private void V6ToV7()
    {
        var step = 0;
        try
        {
            if (Prefs.HasKey(MarkerV7))
            {
                return;
            }

            step = 1;
            // Repeats the offer copy of V5ToV6; over unchanged preferences it writes the same
            // values again.
            MoveOffers();
            step = 2;
            if (Prefs.HasKey("open_chest_count"))
            {
                var openChestCount = new AutoSaveData<int>("common/open_chest_count", 0);
                openChestCount.Value = Prefs.GetInt("open_chest_count", 0);
            }

            step = 999;
            Prefs.SetString(MarkerV7, "");
        }
        catch (Exception e)
        {
            Log.Info(LogCategory, string.Create(CultureInfo.InvariantCulture, $"player data migrated status={e.Message} version=V7 step={step}"));
        }
    }

    /// <summary>
    /// Goes through offers 0 to 44. For the open and buy entries presence alone means true,
    /// whatever value is stored; the tip entry carries its time over under the same name.
    /// </summary>
    private void MoveOffers()
    {
        for (var n = 0; n < OfferCount; n++)
        {
            var index = n.ToString(CultureInfo.InvariantCulture);
            if (Prefs.HasKey("SperShopPackOpen" + index))
            {
                SetStateValue("SperShopPackOpen" + index, true);
            }

            if (Prefs.HasKey("SperShopPackBuy" + index))
            {
                SetStateValue("SperShopPackBuy" + index, true);
            }

            var tip = "SperShopPackTipBtnShowTime" + index;
            if (Prefs.HasKey(tip))
            {
                SetStateTimer(tip, Prefs.GetInt(tip, 0));
            }
        }
    }

    private static void MoveInt(string preference, AutoSaveData<int> cell)
    {
        if (Prefs.HasKey(preference))
        {
            cell.Value = Prefs.GetInt(preference, 0);
        }
    }

    /// <summary>
    /// The array is as long as the stored list: "1|0|1" gives three flags, true, false, true. Empty
    /// parts are not removed, so later flags keep their index and even an empty text gives one
    /// flag.
    /// </summary>
    private static void MoveFlags(string preference, AutoSaveData<bool[]> cell)
    {
        if (!Prefs.HasKey(preference))
        {
            return;
        }

        var parts = Prefs.GetString(preference).Split(ListSeparator);
        var flags = new bool[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            flags[i] = ConvertTools.ParseInt(parts[i]) > 0;
        }

        cell.Value = flags;
    }

    /// <summary>
    /// A present entry replaces the whole dictionary instead of merging into it, so an empty text
    /// empties the cell.
    /// </summary>
    private static void MoveItems(string preference, AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> cell)
    {
        if (Prefs.HasKey(preference))
        {
            cell.Value = ParseItems(Prefs.GetString(preference), static _ => true);
        }
    }

    private static Dictionary<string, SpellConfig.LocalItemSaveData> ParseItems(string text, Func<int, bool> keep)
    {
        var map = new Dictionary<string, SpellConfig.LocalItemSaveData>(StringComparer.Ordinal);
        foreach (var record in text.Split(ListSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var item = SpellConfig.LocalItemSaveData.Parse(record);
            if (keep(item.itemID))
            {
                // When an id occurs twice, the later record wins.
                map[IdKey(item.itemID)] = item;
            }
        }

        return map;
    }

    /// <summary>
    /// The name serves as both preference key and timer name. The flag is worked out from the end
    /// time at the moment of the move, and an end equal to now already counts as expired.
    /// </summary>
    private void MoveVip(string name, ObservableData<bool> flag)
    {
        if (Prefs.HasKey(name))
        {
            var end = Prefs.GetInt(name, 0);
            SetStateTimer(name, end);
            flag.Value = Now < end;
        }
    }
}
