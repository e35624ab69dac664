using System.Text.Json;
using Util;

namespace Warhost.Tests;

/// <summary>The composed game writes its saves off the frame; quitting still leaves the last change on disk.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class SaveFlushTests
{
    [Fact]
    public void Quitting_right_after_a_change_leaves_it_on_disk_for_the_next_start()
    {
        using var game = ComposedGame.StartToMenu();
        Assert.True(SaveDataManager.It.WritesInBackground, "the game hands its saves to the writer thread");
        var gems = game.App.Startup.playerData.GemCount.Value;

        // No frame in between: only the quit's flush can write it.
        game.App.Startup.playerData.ChangeGemCount(123, 0);
        game.Restart();
        game.WaitForMainMenu();

        Assert.Equal(gems + 123, game.App.Startup.playerData.GemCount.Value);
    }

    [Fact]
    public void An_upgrade_whose_save_is_spread_over_frames_lands_on_disk_with_its_gold_and_its_level_together()
    {
        using var game = ComposedGame.StartToMenu();
        var profile = game.App.Startup.playerData;
        var store = SaveDataManager.It;
        profile.ChangeEquipDataCount(1, 4, 10_000);
        profile.GoldCount.Value += 10_000_000;
        game.Frames(1);
        var before = OnDisk();

        // No budget: the frame step serializes one collection a frame, and the frames run as in play.
        store.FrameSaveBudget = TimeSpan.Zero;
        game.WaitsForSaves = false;
        var detail = Warhost.Ui.Offers.EquipmentPropPanel.Open(1);
        game.Tap(detail.UpgradeBtn.RectTransform);
        var spent = profile.GoldCount.Value;
        Assert.Equal(5, Warhost.Progression.OwnedItem.Read(profile.OwnedEquipment.Value, 1).Level);
        Assert.True(spent < before.Gold);

        var frames = 0;
        while (store.SaveStepInProgress || store.dataStates["common"].needSave || store.dataStates["equip"].needSave)
        {
            // Until the step is handed over whole, the disk keeps the picture from before the upgrade.
            Assert.Equal(before, OnDisk());
            game.Frame();
            Assert.InRange(++frames, 1, SaveDataManager.MaxFramesPerSaveStep);
        }

        Assert.True(frames > 0, "the upgrade's save took frames of its own");
        store.FinishLocalWrites();
        Assert.Equal((spent, 5), OnDisk());
    }

    private static (long Gold, int SwordLevel) OnDisk()
    {
        // A read waits for every save handed to the writer, and finishes none still spread over frames.
        var gold = SaveDataManager.GetLocalData("common")!["GameData-GoldCount"]!.GetValue<long>();
        var swords = SaveDataManager.GetLocalData("equip")!["getedEquipDatas"]!.Deserialize<Dictionary<string, Warhost.Config.Tables.SpellConfig.LocalItemSaveData>>(SaveJson.MapperOptions)!;
        return (gold, Warhost.Progression.OwnedItem.Read(swords, 1).Level);
    }
}
