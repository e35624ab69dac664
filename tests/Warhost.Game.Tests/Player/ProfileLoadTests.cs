/*
 * Checks what PlayerData.Load makes of a save folder that is empty, filled in advance or holding
 * odd values, and what remains usable when loading stops halfway. Tests that need stored data
 * write it through the fixture's store before calling Load, then read the result from the
 * profile's cells or from the static SaveDataManager tree. The last tests cover the events and map
 * reloads that cells trigger during and after loading.
 */
using Util;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Game.Tests.Config;
using Warhost.Player;

namespace Warhost.Game.Tests.Player;

[Collection(EngineHostCollection.Name)]
public sealed class ProfileLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own fixture and save folder.
    /// </summary>
    private readonly ProfileFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_new_profile_has_its_defaults_and_writes_each_into_the_tree_with_its_server_flag()
    {
        var p = _f.Load();

        // Load notes its progress in LoadStep. A complete load ends at 904, while one that fails
        // stays at the step it had reached.
        Assert.Equal(904, p.LoadStep);
        foreach (var race in new[] { 1, 2, 3 })
        {
            Assert.Equal(1, p.GetPlayerLevel(race).Value);
            Assert.Equal(0, p.GetPlayerScore(race).Value);
            Assert.Equal(1, p.GetCurrentMaxPlayerLevel(race).Value);
        }

        Assert.Equal(3L, p.GoldCount.Value);
        Assert.Equal(25, p.GemCount.Value);
        Assert.Equal(0, p.EnergyPointCount.Value);
        Assert.Equal([1], p.UnlockRaces.Value);
        Assert.Equal(1, p.PlayerRace.Value);
        Assert.Equal(new int[5], p.ChestBoxCounts.Value);
        Assert.Equal(101, p.LevelAwardFlags.Value.Length);
        Assert.Equal(101, p.LevelAdditionalAwardFlags.Value.Length);
        Assert.Equal(100, p.RankListAwardFlags.Value.Length);
        Assert.Empty(p.OwnedEquipment.Value);
        Assert.Empty(p.OwnedEnchantments.Value);
        Assert.Empty(p.OwnedSpells.Value);
        Assert.Equal("", p.ref_id.Value);

        var rows = SoldierConfig.It.GetAllData();
        Assert.Equal(rows.Count, p.OwnedSoldiers.Value.Count);
        // Each soldier in the table is owned from the start at level 1 with no chips, under its ID
        // written as culture-invariant text.
        Assert.All(rows, row =>
        {
            var entry = p.OwnedSoldiers.Value[row.ID.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            Assert.Equal((row.ID, 1, 0), (entry.itemID, entry.level, entry.chipCount));
        });

        // Gold is a 64-bit number in the save; the settings stay on the device, everything else goes to the server.
        var store = SaveDataManager.It;
        Assert.True(store.Get(SaveDataManager.ParseKey("common/GameData-GoldCount"), out var gold));
        Assert.Equal(SaveNodeKind.Int64, SaveJson.KindOf(gold!));
        Assert.True(store.Get(SaveDataManager.ParseKey("invites/Ref_ID"), out _));
        // The flag is cleared by hand because loading writes cells too. Assigning the setting to
        // itself must then leave it down, whereas the invite change further on must raise its own.
        store.dataStates["setting"].needToServer = false;
        p.gameSetting.Value = p.gameSetting.Value;
        Assert.False(store.dataStates["setting"].needToServer);
        store.dataStates["invites"].needToServer = false;
        p.inviteProgress.Value = 2;
        Assert.True(store.dataStates["invites"].needToServer);
    }

    [Fact]
    public void A_save_of_the_three_races_reads_into_each_race_and_writes_back_under_the_same_keys()
    {
        // Written as the profile wrote them when each race had its own fields.
        _f.Store.WritePlain("common", """
            {"GameData-playerLevel":4,"GameData-playerScore":40,"GetedMaxLevel":9,
             "PlayerLevel-Race2":5,"PlayerScore-Race2":50,"GetedMaxLevel-Race2":10,
             "PlayerLevel-Race3":6,"PlayerScore-Race3":60,"GetedMaxLevel-Race3":11,"PlayerRace":3}
            """);
        // The first race uses keys without a number, the others carry theirs. The first slot holds
        // 1, 2 or 3, so a mix-up between races would show.
        _f.Store.WritePlain("spell", """
            {"CurrentSelectedSpells":[1,0,0],"CurrentSelectedSpells2":[2,0,0],"CurrentSelectedSpells3":[3,0,0]}
            """);

        var p = _f.Load();

        Assert.Equal(
            [(1, 4, 40, 9, 1), (2, 5, 50, 10, 2), (3, 6, 60, 11, 3)],
            p.Races.Select(static r => (r.Race, r.Level.Value, r.Score.Value, r.MaxLevel.Value, r.Spells.Value[0])));
        Assert.Same(p.ProgressOf(3), p.CurrentProgress);
        // The highest level is taken over all races, here 11 out of 9, 10 and 11.
        Assert.Equal(11, p.GetAllMaxLevel());

        var keys = new[] { "PlayerLevel-Race2", "PlayerScore-Race2", "GetedMaxLevel-Race2" };
        // Changes go to the second race only. They must reach the tree under the keys they were
        // read from, and the first race's level must still be 4 at the end.
        var race2 = p.ProgressOf(2);
        race2.Level.Value = 7;
        race2.Score.Value = 70;
        race2.MaxLevel.Value = 12;
        race2.Spells.Value = [8, 0, 0];
        var common = SaveDataManager.It.saveData["common"]!;
        Assert.Equal([7, 70, 12], keys.Select(k => common[k]!.GetValue<int>()));
        Assert.Equal("[8,0,0]", SaveJson.ToText(SaveDataManager.It.saveData["spell"]!["CurrentSelectedSpells2"]!));
        Assert.Equal(4, common["GameData-playerLevel"]!.GetValue<int>());
    }

    /// <summary>
    /// Twice as many flags as the rank list keeps, so loading has to cut it to 100.
    /// </summary>
    private static readonly string TwoHundredFlags = "[" + string.Join(",", Enumerable.Repeat("true", 200)) + "]";

    /// <summary>
    /// Lists of fixed length are padded or cut: one level flag grows to 101, one spell to three
    /// slots. Numbers are pulled back into range, such as -4 to 0 and 500 to 42. Unlocked races
    /// lose unknown and repeated entries, so [99,2,2] becomes [2], and an empty list becomes [1].
    /// The gem count of 7 is valid and serves as the unchanged control.
    /// </summary>
    public static TheoryData<string, string, string> OddValues() => new()
    {
        // key, stored JSON, the value read (and written back at the next save)
        { "common/GemCount", "7", "7" },
        { "common/TheMonthCurrency", "-4", "0" },
        { "common/GetedMaxLevel-Race2", "0", "1" },
        { "common/GuideCurrentStep", "500", "42" },
        { "common/UnlockRace", "[99,2,2]", "[2]" },
        { "common/UnlockRace", "[]", "[1]" },
        { "spell/CurrentSelectedSpells", "[5]", "[5,0,0]" },
        { "levelAward/LevelAwardFlagList", "[true]", "[true" + string.Concat(Enumerable.Repeat(",false", 100)) + "]" },
        { "rankList/RankListAwardFlags", TwoHundredFlags, "[" + string.Join(",", Enumerable.Repeat("true", 100)) + "]" },
        { "equip/getedEquipDatas", """{"3":{"itemID":3,"level":-3,"chipCount":-9}}""", """{"3":{"itemID":3,"level":0,"chipCount":0}}""" },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_stored_value_outside_what_the_rules_allow_is_read_as_the_nearest_sane_one_and_logged_once(string key, string stored, string read)
    {
        using var log = new LogCapture("Save");
        var (collection, member) = (key.Split('/')[0], key.Split('/')[1]);
        _f.Store.WritePlain(collection, "{\"" + member + "\":" + stored + "}");

        _f.Load();

        // Reads the tree instead of the cell, which proves that the corrected value was also
        // written back.
        Assert.True(SaveDataManager.It.Get(SaveDataManager.ParseKey(key), out var node));
        Assert.Equal(read, SaveJson.ToText(node!));
        var warnings = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains($"\"{key}\" of the collection \"{collection}\"", StringComparison.Ordinal));
        // A corrected value must log exactly one warning naming its key and collection; an
        // unchanged one must log none.
        Assert.Equal(stored == read ? 0 : 1, warnings);
    }

    [Fact]
    public void An_older_unlock_of_the_additional_rewards_becomes_one_ticket_once()
    {
        _f.Player.LevelAdditionalAwardIsOpen.Value = true;

        _f.Load();
        // The first load turns the flag into a ticket and clears it, so the second finds nothing
        // to convert. A count of 2 would mean the flag had survived.
        _f.Load();

        Assert.False(_f.Player.LevelAdditionalAwardIsOpen.Value);
        Assert.Equal(1, _f.Player.PortalPassTicketCount.Value);
    }

    [Fact]
    public void A_failed_load_logs_its_step_and_leaves_every_cell_usable()
    {
        // Without an engine host the battle-UI preference of step 20 cannot be read.
        _f.Host.Dispose();
        using var log = new LogCapture(PlayerData.LogCategory);
        var p = new PlayerData();

        p.Load();

        Assert.Equal(20, p.LoadStep);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("load player data error", StringComparison.Ordinal)
            && l.Message.EndsWith("step=20", StringComparison.Ordinal));
        // Cells must exist even though loading stopped at step 20, since callers use them without
        // a null check. The gems already hold their default of 25, so adding 5 gives 30.
        Assert.NotNull(p.ref_id);
        Assert.NotNull(p.IsGemVip);
        p.ChangeGemCount(5, 0);
        p.ChangeEquipDataCount(3, 1, 0);
        Assert.Equal(30, p.GemCount.Value);
        Assert.Equal(1, p.OwnedEquipment.Value["3"].level);
    }

    [Fact]
    public void Every_cell_raises_its_event_while_loading_and_again_on_a_reload()
    {
        // The counters subscribe by cell key and must be in place before Load, or they would miss
        // its events.
        using var gold = ProfileFixture.Count(_f.Player.GoldCount);
        using var refId = ProfileFixture.Count(_f.Player.ref_id);

        _f.Load();
        var afterLoad = (gold.Count, refId.Count);
        _f.Player.OnReloadData!.Invoke();

        // Loading may raise a cell's event more than once, so only a minimum is required; the
        // reload must add exactly one.
        Assert.True(afterLoad.Item1 >= 1 && afterLoad.Item2 >= 1);
        Assert.Equal(afterLoad.Item1 + 1, gold.Count);
        Assert.Equal(afterLoad.Item2 + 1, refId.Count);
    }

    [Fact]
    public void After_load_a_level_or_race_change_reloads_the_map_once_per_change()
    {
        var p = _f.Load();
        // Counted after Load, so reloads caused by loading itself are left out.
        var before = _f.MapLoads;

        p.ProgressOf(2).Level.Value = 4;
        p.PlayerRace.Value = 2;
        p.ProgressOf(1).Score.Value = 9;
        p.ProgressOf(3).Level.Value = 5;

        // Three of the four changes count: two levels and the race. A level counts even for a race
        // that is not being played, and the score change reloads nothing.
        Assert.Equal(before + 3, _f.MapLoads);
    }
}
