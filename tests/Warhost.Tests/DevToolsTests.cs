#if DEVTOOLS
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.DevTools;
using Warhost.Engine.Storage;
using Util;
using Warhost.Player;

namespace Warhost.Tests;

/// <summary>
/// The developer tools of a developer build, as the composed game reaches them: the cheat panel behind the
/// backquote key and the soak-test auto-player that plays whole matches from the main menu.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class DevToolsTests : IDisposable
{
    public void Dispose()
    {
        // The A/B state is process-wide; the next test starts from the defaults.
        ABServerInit.Reset();
    }

    private static CheatPanel OpenCheats(ComposedGame game)
    {
        var cheats = game.App.Cheats!;
        game.Host.Keyboard.Type(CheatPanel.ToggleKey[0]);
        Assert.True(cheats.IsShown);
        return cheats;
    }

    private static void Press(ComposedGame game, CheatPanel cheats, string operation) => game.Tap(cheats.Buttons[operation].RectTransform);

    private static int Chips(AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> cards, int id) =>
        cards.Value.TryGetValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), out var entry) ? entry.chipCount : 0;

    /// <summary>Every equipment, item, rune and soldier card count, so one press shows which counts moved.</summary>
    private static Dictionary<string, int> Cards(PlayerData p)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in EquipConfig.It.GetAllData())
        {
            counts["equip " + e.ID] = Chips(p.OwnedEquipment, e.ID);
        }

        foreach (var id in GameConst.AllItemList)
        {
            counts["item " + id] = Chips(p.OwnedSpells, id);
        }

        for (var id = 1; id <= 3 * GameConst.RaceCount; id++)
        {
            counts["rune " + id] = Chips(p.OwnedEnchantments, id);
            counts["soldier " + id] = Chips(p.OwnedSoldiers, id);
        }

        return counts;
    }

    public static TheoryData<string, int, int, string[]> CardCheats() => new()
    {
        // operation, race, cards added, the counts that move (every other stays)
        { nameof(Boss.Equipment), 1, Boss.EquipmentCards, ["equip *"] },
        { nameof(Boss.AddSpellShip), 1, Boss.SpellCards, ["item *"] },
        { nameof(Boss.AddShards), 2, Boss.RuneCards, ["rune 21", "rune 22", "rune 23", "rune 24", "rune 25", "rune 26"] },
        { nameof(Boss.AddSoldierShips), 3, Boss.SoldierCards, ["soldier 41", "soldier 42", "soldier 43", "soldier 44", "soldier 45"] },
    };

    [Theory]
    [MemberData(nameof(CardCheats))]
    public void A_card_cheat_adds_its_cards_to_exactly_its_own_cards_of_the_current_race(string operation, int race, int added, string[] moved)
    {
        using var game = ComposedGame.StartToMenu();
        var profile = game.App.Startup.playerData;
        profile.PlayerRace.Value = race;
        var before = Cards(profile);
        var cheats = OpenCheats(game);
        Press(game, cheats, operation);

        var after = Cards(profile);
        var changed = after.Where(c => c.Value != before[c.Key]).ToDictionary(c => c.Key, c => c.Value - before[c.Key]);
        var expected = moved.SelectMany(m => m.EndsWith('*') ? before.Keys.Where(k => k.StartsWith(m.TrimEnd('*'), StringComparison.Ordinal)) : [m]).ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected.Order(StringComparer.Ordinal), changed.Keys.Order(StringComparer.Ordinal));
        Assert.All(changed.Values, delta => Assert.Equal(added, delta));
    }

    [Fact]
    public void The_board_pauses_the_battle_world_while_shown_and_its_currency_rank_and_race_cheats_change_the_profile()
    {
        using var game = ComposedGame.StartToMenu();
        var profile = game.App.Startup.playerData;
        var world = BattleWorld.Current!;
        var cheats = OpenCheats(game);
        Assert.True(world.Paused);

        var (gems, gold) = (profile.GemCount.Value, profile.GoldCount.Value);
        Press(game, cheats, nameof(Boss.gemsandgold));
        Assert.Equal((gems + 1000, gold + 9999), (profile.GemCount.Value, profile.GoldCount.Value));

        // Rank: up 100 then down 100 lands on the same level and score; up alone moves one of them on.
        var rank = (profile.ProgressOf(1).Level.Value, profile.GetPlayerScore().Value);
        Press(game, cheats, nameof(Boss.ranklevelup));
        Assert.NotEqual(rank, (profile.ProgressOf(1).Level.Value, profile.GetPlayerScore().Value));
        Assert.True(profile.ProgressOf(1).Level.Value > rank.Item1 || profile.GetPlayerScore().Value == rank.Item2 + 100);
        Press(game, cheats, nameof(Boss.ranklevelDown));
        Assert.Equal(rank, (profile.ProgressOf(1).Level.Value, profile.GetPlayerScore().Value));

        // Races: one unlocked race unlocks all three; with several unlocked only the race moves on; clearing goes back.
        Assert.Equal([1], profile.UnlockRaces.Value);
        Press(game, cheats, nameof(Boss.ChangeFaction));
        Assert.Equal(2, profile.PlayerRace.Value);
        Assert.Equal([1, 2, 3], profile.UnlockRaces.Value);
        profile.UnlockRaces.Value = [1, 3];
        Press(game, cheats, nameof(Boss.ChangeFaction));
        Press(game, cheats, nameof(Boss.ChangeFaction));
        Assert.Equal(1, profile.PlayerRace.Value);
        Assert.Equal([1, 3], profile.UnlockRaces.Value);
        profile.SetStateValue(ResourceManager.FactionPopupRace2Key, true);
        profile.PlayerRace.Value = 3;
        Press(game, cheats, nameof(Boss.ClearFactions));
        Assert.Equal(1, profile.PlayerRace.Value);
        Assert.Equal([1], profile.UnlockRaces.Value);
        Assert.False(profile.GetStateValue(ResourceManager.FactionPopupRace2Key));

        // The map toggles queue their map, which loads once the board is closed; the lock flips the stick's
        // auto-focus on other teams.
        var other = world.Scenes.currentMap == 1 ? 2 : 1;
        Press(game, cheats, "Map " + other);
        Assert.Equal(other, world.Scenes.targetMapID);
        var focus = Battle.Input.Joystick.AutoFocusTeam;
        Press(game, cheats, nameof(Boss.SetLockOtherTeam));
        Assert.NotEqual(focus, Battle.Input.Joystick.AutoFocusTeam);
        Battle.Input.Joystick.AutoFocusTeam = focus;

        Press(game, cheats, "Close");
        Assert.False(cheats.IsShown);
        Assert.False(world.Paused);
        game.RunUntil(() => world.Scenes is { IsLoading: false } scenes && scenes.currentMap == other);
    }

    [Fact]
    public void The_display_switches_hide_and_show_the_hud_layers_the_map_the_ring_and_post_processing_in_a_battle()
    {
        using var game = ComposedGame.StartToMenu();
        game.Menu!.ToStartGame_Matching(false);
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        var hud = BattleView.Hud.BattleHud.It!;
        var scene = game.App.MenuSetup!.Scene;
        scene.Update(0f);
        var drawnWithMap = scene.Scene.List.Count;
        var cheats = OpenCheats(game);
        var shown = System.Numerics.Vector3.One;
        var hidden = System.Numerics.Vector3.Zero;
        (System.Numerics.Vector3 Panel, System.Numerics.Vector3 Heads, System.Numerics.Vector3 Texts, System.Numerics.Vector3 Signs, System.Numerics.Vector3 Teams) Layers()
        {
            game.Frame();
            return (hud.Panel.LocalScale, hud.SoldierHeads.LocalScale, hud.Texts.LocalScale, hud.Signs.LocalScale, hud.TeamHeads.LocalScale);
        }

        try
        {
            Press(game, cheats, nameof(Boss.ToggleUI));
            Assert.Equal((hidden, hidden, hidden, hidden, shown), Layers());
            Press(game, cheats, nameof(Boss.TeamHeadUIs));
            Assert.Equal((hidden, hidden, hidden, hidden, hidden), Layers());
            Press(game, cheats, nameof(Boss.ToggleUI));
            Assert.Equal((shown, shown, shown, shown, hidden), Layers());
            Press(game, cheats, nameof(Boss.TeamHeadUIs));
            Assert.Equal((shown, shown, shown, shown, shown), Layers());

            Press(game, cheats, nameof(Boss.ToggleMap));
            scene.Update(0f);
            Assert.True(scene.Scene.List.Count < drawnWithMap);
            Press(game, cheats, nameof(Boss.ToggleMap));
            scene.Update(0f);
            Assert.Equal(drawnWithMap, scene.Scene.List.Count);

            // The ring and the auto-focus go together; post-processing follows its switch both ways.
            Press(game, cheats, nameof(CheatPanel.ToggleTeam3DUI));
            Assert.Equal((false, 0f), (Battle.Input.Joystick.AutoFocusTeam, BattleView.Hud.TeamCircleController.It.material.GetFloat(BattleView.Hud.TeamCircleController.Power)));
            Press(game, cheats, nameof(CheatPanel.ToggleTeam3DUI));
            Assert.Equal((true, 1f), (Battle.Input.Joystick.AutoFocusTeam, BattleView.Hud.TeamCircleController.It.material.GetFloat(BattleView.Hud.TeamCircleController.Power)));
            Press(game, cheats, nameof(Boss.togglePost));
            Assert.False(LogicSystem.CameraFollowSystem.camera.PostProcessing);
            Press(game, cheats, nameof(Boss.togglePost));
            Assert.True(LogicSystem.CameraFollowSystem.camera.PostProcessing);
        }
        finally
        {
            // The switches are process-wide: the next test starts with everything shown.
            if (!Boss.UiEnabled)
            {
                Boss.ToggleUI();
            }

            if (!Boss.TeamHeadUIEnabled)
            {
                Boss.TeamHeadUIs();
            }

            if (!Boss.MapActive)
            {
                Boss.ToggleMap();
            }

            if (!Boss.Team3DUI)
            {
                CheatPanel.ToggleTeam3DUI();
            }
        }
    }

    [Fact]
    public void A_screenshot_goes_into_the_data_folders_screenshots_folder_under_a_name_of_its_own()
    {
        using var game = ComposedGame.StartToMenu();
        game.Menu!.ToStartGame_Matching(false);
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        var cheats = OpenCheats(game);
        var camera = LogicSystem.CameraFollowSystem.camera;
        Assert.True(camera.Enabled);
        Press(game, cheats, nameof(CheatPanel.TakeAPhotoAndSave));

        // The window's renderer draws the next frame into the capture's picture and reads it back; here the test does.
        var target = camera.TargetTexture!;
        Assert.Equal((6144, 4096, true), (target.Width, target.Height, target.HasDepth));
        var picture = new Engine.Rendering.TextureData("shot", 3, 2);
        picture.SetPixel(0, 0, new Engine.Rendering.Color4(1f, 0f, 0f, 1f));
        target.ReadBack!(picture);
        Assert.Null(camera.TargetTexture);

        var capture = cheats.Capture!;
        var folder = Path.Combine(game.DataDir, ScreenCapture.FolderName);
        var first = capture.LastPath!;
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(first));
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(first), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Data[..4]);
        Assert.Matches(@"^\d+\.png$", Path.GetFileName(first));
        Assert.Contains(" , 0 , ", capture.FirstTileUpperLeftCorner, StringComparison.Ordinal);
        Assert.Contains(" , 0 , ", capture.LastTileDownRightCorner, StringComparison.Ordinal);

        // Two captures at one moment never share a name; with the camera off the last picture is saved again.
        var now = DateTime.Now;
        Assert.NotEqual(capture.Save(picture, now), capture.Save(picture, now));
        camera.Enabled = false;
        try
        {
            Press(game, cheats, nameof(CheatPanel.TakeAPhotoAndSave));
            Assert.Null(camera.TargetTexture);
        }
        finally
        {
            camera.Enabled = true;
        }

        Assert.Equal(4, Directory.GetFiles(folder, "*.png").Length);
    }

    [Theory]
    [InlineData(0, true, 1, 21)]
    [InlineData(0, false, 0, 0)]
    [InlineData(4, true, 5, 25)]
    [InlineData(4, false, 0, 0)]
    public void A_troop_toggle_sets_its_soldier_type_of_races_1_and_2_and_never_race_3(int toggle, bool on, int race1, int race2)
    {
        var before = Boss.AvailableTroopsIndex.ToArray();
        try
        {
            Boss.OnTroopToggle(toggle, on);
            Assert.Equal((race1, race2), (Boss.AvailableTroopsIndex[toggle], Boss.AvailableTroopsIndex[toggle + 5]));
            Assert.Equal(before[10..], Boss.AvailableTroopsIndex[10..]);
            Boss.OnTroopToggle(5, on);
            Assert.Equal(before[10..], Boss.AvailableTroopsIndex[10..]);
        }
        finally
        {
            before.CopyTo(Boss.AvailableTroopsIndex, 0);
        }
    }

    [Fact]
    public void The_live_event_developer_slots_replace_the_weekly_ones_and_the_season_page_opens_and_closes_from_the_board()
    {
        using var game = ComposedGame.StartToMenu();
        var live = Warhost.Seasons.LiveOpController.Current!;
        var cheats = OpenCheats(game);

        Press(game, cheats, nameof(CheatPanel.SetLiveOpEventOnLocal));
        Assert.True(live.LocalDebugTest);
        Assert.Empty(live.currentEvents);
        Assert.NotEmpty(live.liveOpEventScheduleTests);
        Press(game, cheats, nameof(Boss.SetLiveOpEventOffLocal));
        Assert.False(live.LocalDebugTest);
        Assert.Empty(live.currentEvents);

        var season = game.Menu!.StartPanel.StartMainPanel.SeasonPanelView!;
        Press(game, cheats, nameof(CheatPanel.ShowSeasonalPanel));
        Assert.True(season.Root.ActiveSelf);
        Press(game, cheats, nameof(CheatPanel.ShowSeasonalPanel));
        Assert.False(season.Root.ActiveSelf);
    }

    [Fact]
    public void The_orientation_switch_asks_for_the_window_turned_each_time()
    {
        using var game = ComposedGame.StartToMenu();
        var cheats = OpenCheats(game);
        var screen = game.Host.Screen;
        var (longSide, shortSide) = (Math.Max(screen.Width, screen.Height), Math.Min(screen.Width, screen.Height));
        var portrait = screen.Height > screen.Width;

        Press(game, cheats, nameof(Boss.Landscape));
        Assert.Equal(portrait ? (longSide, shortSide) : (shortSide, longSide), screen.RequestedWindowSize);
        Press(game, cheats, nameof(Boss.Landscape));
        Assert.Equal(portrait ? (shortSide, longSide) : (longSide, shortSide), screen.RequestedWindowSize);
        screen.RequestedWindowSize = null;
    }

    [Fact]
    public void The_time_scale_buttons_stay_between_0_and_10()
    {
        using var game = ComposedGame.StartToMenu();
        var clock = game.Host.Clock;
        try
        {
            var cheats = OpenCheats(game);
            clock.TimeScale = 0.05f;
            Press(game, cheats, nameof(Boss.SpeedDown));
            Assert.Equal(0f, clock.TimeScale);
            Press(game, cheats, nameof(Boss.SpeedDown));
            Assert.Equal(0f, clock.TimeScale);

            clock.TimeScale = 9.95f;
            Press(game, cheats, nameof(Boss.SpeedUp));
            Press(game, cheats, nameof(Boss.SpeedUp));
            Assert.Equal(10f, clock.TimeScale);

            // Ten presses from 1 give exactly 2: the steps do not drift.
            clock.TimeScale = 1f;
            for (var i = 0; i < 10; i++)
            {
                Boss.SpeedUp();
            }

            Assert.Equal(2f, clock.TimeScale);
        }
        finally
        {
            clock.TimeScale = 1f;
        }
    }

    [Theory]
    [InlineData(null, "b")]
    [InlineData("b", "a")]
    [InlineData("c", "a")]
    public void The_ab_switch_quits_and_the_next_start_plays_the_other_table_set(string? stored, string next)
    {
        using var game = ComposedGame.StartToMenu();
        var preferences = game.Host.Preferences;
        if (stored is not null)
        {
            preferences.SetString(ABServerInit.BossAbKey, stored);
        }

        var cheats = OpenCheats(game);
        Press(game, cheats, nameof(Boss.ToggleAB));
        Assert.False(game.Host.QuitRequested);
        game.RunUntil(() => game.Host.QuitRequested, maxFrames: 30);
        Assert.Equal(
            (1, next, next + "_" + ABServerInit.AppVersion),
            (preferences.GetInt(ABServerInit.CheatAbKey), preferences.GetString(ABServerInit.BossAbKey), preferences.GetString(ABServerInit.BossAbGroupKey)));

        game.Restart();
        game.WaitForMainMenu();
        Assert.Equal(next, ABServerInit.VariableValue);
        Assert.Equal(next + "_" + ABServerInit.AppVersion, ABServerInit.Experiment_group);
    }

    [Fact]
    public void Resetting_all_data_starts_the_profile_over_at_once_and_the_old_profile_never_comes_back()
    {
        using var game = ComposedGame.StartToMenu();
        var profile = game.App.Startup.playerData;
        profile.GoldCount.Value = 123_456;
        profile.ProgressOf(1).Level.Value = 7;
        game.Host.Preferences.SetInt(GameConst.SomeIAPSuccess, 1);
        game.Frames(5);
        Assert.True(Directory.Exists(Path.Combine(game.DataDir, LocalSaveFiles.SavesFolderName)));

        var cheats = OpenCheats(game);
        Press(game, cheats, nameof(Boss.ResetAllData));
        Assert.Equal((3L, 1), (profile.GoldCount.Value, profile.ProgressOf(1).Level.Value));
        Assert.False(game.Host.Preferences.HasKey(GameConst.SomeIAPSuccess));

        // The auto-save of the frames after, and the quit's, write the new profile, not the old one.
        game.Frames(30);
        game.Restart();
        game.WaitForMainMenu();
        profile = game.App.Startup.playerData;
        Assert.Equal((3L, 1), (profile.GoldCount.Value, profile.ProgressOf(1).Level.Value));
        Assert.False(game.Host.Preferences.HasKey(GameConst.SomeIAPSuccess));
    }

    [Fact]
    public void The_king_cheats_give_the_king_a_soldiers_model_and_a_typed_whole_scale_but_keep_its_strength()
    {
        using var game = ComposedGame.StartToMenu();
        var table = SoldierConfig.It;
        var (king, queen) = (table.GetData(Boss.KingRow), table.GetData(Boss.QueenRow));
        try
        {
            var cheats = OpenCheats(game);
            Press(game, cheats, nameof(CheatPanel.KingModel));
            var changed = table.GetData(Boss.KingRow);
            var soldier = table.GetData(1);
            Assert.Equal((soldier.ModID, soldier.ModScale, soldier.MoveType), (changed.ModID, changed.ModScale, changed.MoveType));
            Assert.Equal((king.ID, king.HP, king.Damage, king.MoveSpeed), (changed.ID, changed.HP, changed.Damage, changed.MoveSpeed));

            // The queen's toggles take race 2's soldiers.
            Press(game, cheats, nameof(CheatPanel.QueenModel));
            Assert.Equal(table.GetData(21).ModID, table.GetData(Boss.QueenRow).ModID);

            foreach (var (typed, scale) in new[] { ("2", 2f), ("1.5", Boss.DefaultKingScale), ("", Boss.DefaultKingScale), ("4", 4f) })
            {
                game.Tap(cheats.KingScale.RectTransform);
                foreach (var c in typed)
                {
                    game.Host.Keyboard.Type(c);
                }

                game.Host.Keyboard.Press(Engine.Input.TextKey.Enter);
                Assert.Equal(scale, table.GetData(Boss.KingRow).ModScale);
                cheats.KingScale.Text = "";
            }
        }
        finally
        {
            // The tables are the process's: the next test sees the kings as loaded.
            table.SetData(Boss.KingRow, king);
            table.SetData(Boss.QueenRow, queen);
        }
    }

    [Fact]
    public void The_battle_cheats_end_the_running_battle_as_a_first_place_win_or_a_third_place_loss()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        foreach (var (operation, won, place) in new[] { (nameof(Boss.WinBattle), true, 0), (nameof(Boss.LoseBattle), false, 2) })
        {
            ui.ToStartGame_Matching(false);
            game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
            game.Frames(10);
            var cheats = OpenCheats(game);
            Press(game, cheats, operation);
            Press(game, cheats, "Close");
            game.RunUntil(() => ResourceManager.CurrentState is ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame);
            Assert.Equal((won, place), (ResourceManager.CurrentState == ResourceManager.GameState.WinGame, ui.BattleResultRules.PlayerRank));
            ui.BattleResultRules.OnBackStartBtnClick();
            game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.MainMenu);
        }
    }

    [Fact]
    public void The_auto_player_plays_a_match_from_the_menu_back_to_the_menu_and_adds_100_rank_score_on_the_way_back()
    {
        using var game = ComposedGame.StartToMenu();
        var profile = game.App.Startup.playerData;
        var cheats = OpenCheats(game);
        Press(game, cheats, nameof(CheatPanel.AutoPlay));
        Press(game, cheats, "Close");
        Assert.True(AutoPlayController.AutoPlay);

        // On a player's own profile the auto-player does not mark the player as a purchaser.
        Assert.False(game.Host.Preferences.HasKey(GameConst.SomeIAPSuccess));

        var states = new List<ResourceManager.GameState>();
        void Seen(ResourceManager.GameState s) => states.Add(s);
        ResourceManager.GameStateAddListener(Seen);
        try
        {
            game.RunUntil(() => states.Contains(ResourceManager.GameState.GameStart), maxFrames: 600);
            game.RunUntil(() => states.Contains(ResourceManager.GameState.MainMenu), maxFrames: 12_000);
            Assert.Contains(states, s => s is ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame);

            // The menu's wait, then the rank score, then the next match through the matching screen.
            var rank = (profile.ProgressOf(1).Level.Value, profile.GetPlayerScore().Value);
            game.RunUntil(() => (profile.ProgressOf(1).Level.Value, profile.GetPlayerScore().Value) != rank, maxFrames: 60);
            game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.Matching, maxFrames: 600);
        }
        finally
        {
            ResourceManager.GameStateRemoveListener(Seen);
            AutoPlayController.It!.autoPlay = false;
        }
    }
}
#endif
