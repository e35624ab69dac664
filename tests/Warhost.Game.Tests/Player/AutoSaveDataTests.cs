/*
 * Checks when an auto-saved cell raises its change event, marks its collection for saving and
 * writes back or keeps a stored value. The tests work on the static store that the fixture sets
 * up, and Listen collects the events raised for a key in _events. The order of calls matters: a
 * listener added before a cell is built also records the event of its making, one added afterwards
 * does not. NewRun stands for a restart, after which Read shows what reached the disk.
 */
using Util;
using Warhost.Player;

namespace Warhost.Game.Tests.Player;

[Collection(EngineHostCollection.Name)]
public sealed class AutoSaveDataTests : IDisposable
{
    private readonly SaveStoreFixture _store = new();
    private readonly List<(string Key, EventArgs Args)> _events = [];
    private readonly List<string> _listened = [];

    public void Dispose()
    {
        // NotificationCenter.It is shared by the whole process, so a handler left behind would go
        // on filling this instance's list during later tests.
        foreach (var key in _listened)
        {
            NotificationCenter.It.RemoveEventHandler(key);
        }

        _store.Dispose();
    }

    private static SaveDataManager Store => SaveStoreFixture.Store;

    private void Listen(string key)
    {
        _listened.Add(key);
        NotificationCenter.It.AddEventHandler(key, (_, args) => _events.Add((key, args)));
    }

    [Fact]
    public void Every_assignment_raises_and_marks_even_when_unchanged_and_Save_raises_none()
    {
        var plain = new ObservableData<bool>("IsGoldVip");
        Listen("IsGoldVip");
        plain.Value = true;
        plain.Value = true;
        Assert.Equal(2, _events.Count);

        Listen("common/GemCount");
        var gems = new AutoSaveData<int>("common/GemCount", 0);
        // Building the cell with an absent key has raised an event of its own, which is dropped
        // here so that the count of 2 covers the assignments only.
        _events.Clear();
        var state = SaveStoreFixture.State("common");
        foreach (var value in new[] { 5, 5 })
        {
            // Cleared before each assignment, so the second 5 has to set the mark again by itself.
            state.needSave = false;
            gems.Value = value;
            Assert.True(state.needSave);
        }

        Assert.Equal(2, _events.Count);

        state.needSave = false;
        gems.Save();
        Assert.Equal(2, _events.Count);
        Assert.True(state.needSave);
    }

    [Fact]
    public void Listeners_get_the_attached_arguments_and_one_event_when_a_cell_with_an_absent_key_is_made()
    {
        Listen("common/GemCount");
        var gems = new AutoSaveData<int>("common/GemCount", 7);

        Assert.Single(_events);
        // The fallback passed is 0, so reading 7 shows that the cell put its own default into the
        // store.
        Assert.Equal((true, 7), SaveStoreFixture.Read("common/GemCount", 0));
        Assert.True(SaveStoreFixture.State("common") is { needSave: true, needToServer: false });

        var args = new GameInitEventArgs();
        args.args["lastCount"] = 7;
        gems.eventArgs = args;
        gems.Value = 9;
        gems.Value = 10;
        // The first event came from building the cell, before eventArgs was set, so it is skipped.
        Assert.All(_events.Skip(1), e => Assert.Same(args, e.Args));
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void A_loaded_cell_writes_back_with_its_server_flag_only_once_its_collection_is_reconciled(bool sendToServer, bool reconciled, bool queued)
    {
        _store.WritePlain("common", """{"GemCount":3}""");
        // Reading another key loads the collection, so the flags below are set on loaded state and
        // before the cell exists.
        SaveStoreFixture.Read("common/Other", 0);
        SaveStoreFixture.State("common").loadInServerFinish = reconciled;
        // Starts as true, so the two rows expecting false prove that the write-back cleared it:
        // the result is sendToServer and reconciled together.
        SaveStoreFixture.State("common").needToServer = true;
        Listen("common/GemCount");

        var gems = new AutoSaveData<int>("common/GemCount", 0, sendToServer);

        Assert.Equal(3, gems.Value);
        Assert.Single(_events);
        Assert.Equal(queued, SaveStoreFixture.State("common").needToServer);
    }

    [Fact]
    public void A_stored_value_of_another_kind_is_kept_and_the_cell_reports_it()
    {
        _store.WritePlain("common", """{"GemCount":true,"Gold":4}""");
        Listen("common/GemCount");

        var gems = new AutoSaveData<int>("common/GemCount", 7);
        var gold = new AutoSaveData<long>("common/Gold", 0);
        Assert.Equal(7, gems.Value);
        // Changing the neighbour makes the whole collection be written again, which shows that the
        // mismatched true under GemCount survives a rewrite.
        gold.Value = 8;
        Store.SaveLocal("common");
        _store.NewRun();

        Assert.True(gems.LoadFailed);
        Assert.False(gold.LoadFailed);
        Assert.Empty(_events);
        Assert.Equal((true, true), SaveStoreFixture.Read("common/GemCount", false));
        Assert.Equal((true, 8L), SaveStoreFixture.Read("common/Gold", 0L));
    }

    [Fact]
    public void Changing_a_dictionary_in_place_and_saving_writes_it_without_an_event()
    {
        var timers = new AutoSaveData<Dictionary<string, int>>("timer/StateTimers", []);
        Listen("timer/StateTimers");
        // Changing the dictionary does not pass through the cell's setter, so Save has to follow.
        timers.Value["Golden_Blessing"] = 120;
        timers.Save();
        Store.SaveLocal("timer");
        _store.NewRun();

        Assert.Empty(_events);
        Assert.Equal(120, SaveStoreFixture.Read("timer/StateTimers", new Dictionary<string, int>()).Value["Golden_Blessing"]);
    }

    [Fact]
    public void A_profile_reload_makes_every_cell_read_again_and_raise_once()
    {
        var profile = new PlayerData();
        Listen("common/GameData-playerLevel");
        Listen("setting/setting");
        // This changes the store behind the profile's cell, so the level shows 12 only if the
        // reload reads it again.
        Store.ChangeData("common/GameData-playerLevel", 12, true);
        foreach (var state in Store.dataStates.Values)
        {
            state.loadInServerFinish = true;
            // Cleared everywhere, so a flag found set afterwards was set by the reload: common
            // gets it, setting does not.
            state.needToServer = false;
        }

        profile.OnReloadData!.Invoke();

        Assert.Equal(12, profile.ProgressOf(1).Level.Value);
        Assert.Equal(["common/GameData-playerLevel", "setting/setting"], _events.Select(e => e.Key).Order().ToArray());
        Assert.True(SaveStoreFixture.State("common").needToServer);
        Assert.False(SaveStoreFixture.State("setting").needToServer);
    }
}
