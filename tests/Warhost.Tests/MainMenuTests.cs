/*
 * Plays the game in process up to its main menu, sends taps, simulated mouse drags or direct
 * button events into it, and compares menu objects, saved profile values and shared configuration
 * with what should follow. Most tests start a fresh game with StartToMenu, act through game.Tap or
 * a hand-driven pointer frame, run some frames, then assert. The chosen team colour sits in the
 * static BattleConfig and outlives a game, so Dispose puts colour 0 back after each test. The
 * save-conflict test also needs its device id on disk before the game starts, because the server
 * looks saves up by that id.
 */
using System.Numerics;
using Pellwick;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.TestSupport;
using Warhost.Ui;
using Warhost.Ui.Portal;
using Warhost.Ui.Settings;

namespace Warhost.Tests;

/// <summary>The main menu of the composed game: the profile pop-up and its team colour, and the page drag.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// Written to the data directory before the game starts and used again as the key in
    /// server.Put, so that the save on the server belongs to this very game.
    /// </summary>
    private const string DeviceId = "composed-device-0003";

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so a test that left
    /// colour 5 or 8 in the static configuration does not change the next one's starting colour.
    /// </summary>
    public void Dispose() => BattleConfig.SetMyTeamColor(0);

    private static Color UiColour(int colorId)
    {
        // Takes the three colour channels of the table entry and fixes alpha at 1, because the
        // tests compare it with an image's whole colour.
        var c = BattleConfig.It.TeamColors[colorId].ColorForUI;
        return new Color(c.X, c.Y, c.Z, 1f);
    }

    /// <summary>
    /// Needs the menu to be up already. If the tap opened nothing the lookup gives null, and the
    /// caller fails at its first use of the panel.
    /// </summary>
    private static ProfilePopupPanel OpenProfile(ComposedGame game)
    {
        game.Tap(game.Menu!.StartPanel.StartTopPanel.ProfileBtn.RectTransform);
        return game.Menu.PopupPanelOverlayRoot.GetComponentInChildren<ProfilePopupPanel>()!;
    }

    /// <summary>
    /// Holds the mouse down at <paramref name="from"/> and moves it sideways <paramref name="step"/> pixels a frame
    /// for <paramref name="frames"/> frames, then lets go; <paramref name="during"/> looks at the game mid-drag.
    /// </summary>
    private static void Drag(ComposedGame game, Vector2 from, float step, int frames, Action? during = null)
    {
        var pointers = game.App.Pointers;
        // One pointer sample: the mouse state goes in between BeginFrame and EndFrame, and the
        // tick after them lets the game react to it.
        void Frame(Vector2 at, bool down)
        {
            pointers.BeginFrame(new Vector2(game.Host.Screen.Width, game.Host.Screen.Height));
            pointers.SetMouse(at, down);
            pointers.EndFrame();
            game.Host.Tick(0);
        }

        // The bound is inclusive, so frames + 1 samples are held down, the first of them at the
        // start point. With step -40 and 10 frames the mouse goes from 0 to -400, and the callback
        // runs at i = 5, offset -200.
        for (var i = 0; i <= frames; i++)
        {
            Frame(from + new Vector2(step * i, 0f), true);
            if (i == frames / 2)
            {
                during?.Invoke();
            }
        }

        // Lets go at the last held position, so the release adds no movement; the 20 frames after
        // it give the menu time to settle before the caller looks.
        Frame(from + new Vector2(step * frames, 0f), false);
        game.Frames(20);
    }

    [Fact]
    public void A_colour_picked_in_the_profile_is_the_kings_and_the_portraits_after_a_restart()
    {
        using var game = ComposedGame.StartToMenu();
        var profile = OpenProfile(game);
        game.Tap(profile.ColorToggles[5].RectTransform);
        Assert.Equal(5, game.App.Startup.playerData.ColorPicked.Value);
        game.Tap(profile.ExitBtn!.RectTransform);

        // A new process starts from the configured colours.
        BattleConfig.SetMyTeamColor(0);
        // With the static colour back at 0, colour 5 can reach the new menu only through what the
        // first run saved.
        game.Restart();
        game.WaitForMainMenu();

        var menu = game.Menu!.StartPanel;
        // The menu is fetched again after the restart. The bar shows the UI variant of the colour
        // and the portrait the 3D variant, so each is compared with its own table field.
        Assert.Equal(UiColour(5), menu.StartTopPanel.KingTeamColorImage.Color);
        Assert.Equal(BattleConfig.It.TeamColors[5].ColorFor3D, menu.StartMainPanel.Portal.King!.TeamColor);
    }

    [Fact]
    public void The_server_copy_taken_mid_run_brings_its_team_colour_to_the_menu()
    {
        // The server starts out of reach, so the game comes up on its local profile and meets the
        // other save only when the mode changes to Up.
        var server = new InMemoryGameServer { Mode = ServerMode.Down };
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-colour-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the directory it works in.
            using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
            var bar = game.Menu!.StartPanel.StartTopPanel;
            Assert.Equal(UiColour(0), bar.KingTeamColorImage.Color);

            // The other device's save, further on and in colour 8.
            var now = ResourceManager.getCurrentTime();
            // In a raw string opened with two dollar signs, double braces insert a value and
            // single braces stay literal JSON.
            server.Put(DeviceId, "common", $$"""{"TimeSpan":{{now}},"GameData-playerLevel":9,"ColorPicked":8}""");
            server.Mode = ServerMode.Up;
            Warhost.Ui.Popups.SaveConflictPopupPanel? choice = null;
            // The predicate also stores the pop-up it finds, so the wait ends with the object that
            // the next step taps.
            game.RunUntil(() => (choice = game.Menu.PopupPanelOverlayRoot.GetComponentInChildren<Warhost.Ui.Popups.SaveConflictPopupPanel>()) is not null);
            game.Tap(choice!.RemoteButton.RectTransform);
            // Level 9 exists only in the server's copy, so reaching it shows that the load has
            // happened before the colours are checked.
            game.RunUntil(() => game.App.Startup.playerData.ProgressOf(1).Level.Value == 9);

            // This is the bar fetched before the reload: the open menu itself has to be
            // recoloured, without a restart.
            Assert.Equal(UiColour(8), bar.KingTeamColorImage.Color);
            Assert.Equal(BattleConfig.It.TeamColors[8].ColorFor3D, game.Menu.StartPanel.StartMainPanel.Portal.King!.TeamColor);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_profiles_race_button_opens_the_race_selection_in_its_place()
    {
        using var game = ComposedGame.StartToMenu();
        var profile = OpenProfile(game);
        game.Tap(profile.HeroSelectBtn.RectTransform);

        // The profile has to be gone, not merely covered, by the time the selection is looked up
        // on the same overlay.
        Assert.True(profile.RectTransform.IsDestroyed);
        var selection = game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<HeroSelectPanelController>();
        Assert.NotNull(selection);
        // Compares the order as well as the contents: race 3 comes first and race 1 last.
        Assert.Equal([3, 2, 1], selection.items.Select(i => i.raceId));
    }

    [Fact]
    public void A_drag_on_the_menu_turns_the_page_with_its_buttons_off_meanwhile_but_a_drag_on_a_popup_does_not()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!.StartPanel;
        var start = menu.StartMainPanel.StartBtn;
        Assert.Equal((int)StartPanel.StartPanelType.main, menu.CurrentIndex);

        // A quick fling leftwards across the main page, 1,200 px a second.
        var middle = new Vector2(game.Host.Screen.Width * 0.7f, game.Host.Screen.Height * 0.5f);
        // Starts as null so that a callback that never ran fails too: Assert.False on a nullable
        // accepts only a real false.
        bool? startOnMidDrag = null;
        Drag(game, middle, -40f, 10, () => startOnMidDrag = start.Enabled);
        Assert.False(startOnMidDrag);
        Assert.True(start.Enabled);
        Assert.Equal((int)StartPanel.StartPanelType.king, menu.CurrentIndex);

        // Over the profile pop-up the same fling leaves the page where it is.
        OpenProfile(game);
        // The page is already on king here, so a drag that leaked through the pop-up would show as
        // a changed index.
        Drag(game, middle, -40f, 10);
        Assert.Equal((int)StartPanel.StartPanelType.king, menu.CurrentIndex);
        Assert.False(GlobalBlockUI.IsBlocking);
    }

    // Pressed on the start button, moved in twelve steps out and back (sideways, then upwards), let go where it was
    // pressed: a drag is no tap, a small wobble still is.
    [Theory]
    [InlineData(20f, 0f, 0)]
    [InlineData(0f, 30f, 0)]
    [InlineData(0f, 4f, 1)]
    public void A_drag_let_go_over_a_button_does_not_click_it_but_a_tap_does(float stepX, float stepY, int dragClicks)
    {
        using var game = ComposedGame.StartToMenu();
        var start = game.Menu!.StartPanel.StartMainPanel.StartBtn;
        var clicks = 0;
        start.OnClick.AddListener(() => clicks++);
        // Brings the layout up to date first, since the button's centre is worked out from its
        // rectangle just below.
        game.App.Ui.RebuildLayout();
        var rt = start.RectTransform;
        var centre = rt.TransformPoint(rt.Rect.Center);
        var pointers = game.App.Pointers;
        void Frame(Vector2 at, bool down)
        {
            pointers.BeginFrame(new Vector2(game.Host.Screen.Width, game.Host.Screen.Height));
            pointers.SetMouse(at, down);
            pointers.EndFrame();
            game.Host.Tick(0);
        }

        // A frame with the mouse over the button but not down, so that the next one is a fresh
        // press on it.
        Frame(centre, false);
        for (var i = 0; i <= 12; i++)
        {
            // The factor climbs from 0 at i = 0 to 6 at i = 6 and falls back to 0 at i = 12. The
            // farthest points are therefore 120 px for a step of 20, 180 px for 30 and 24 px for
            // 4, and only the last still counts as a tap.
            Frame(centre - (new Vector2(stepX, stepY) * (6 - Math.Abs(6 - i))), true);
        }

        Frame(centre, false);
        game.Frames(5);
        Assert.Equal(dragClicks, clicks);

        // After a drag the button still answers a tap (a click has opened the pre-battle pop-up over it).
        if (dragClicks == 0)
        {
            game.Tap(rt);
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void The_shop_tab_plays_its_entry_sound_and_records_the_tab_bar_visit_and_another_tab_forgets_a_shop_jump()
    {
        using var game = ComposedGame.StartToMenu();
        var tabs = game.Menu!.StartPanel.mainMenuItems;
        // Counts the matching voices started so far, a running total, hence the comparison with a
        // value taken before the first tap.
        int EntrySounds() => game.Audio.StartedVoices.Count(v => v.Path.Contains("enter_shop", StringComparison.Ordinal));
        var before = EntrySounds();

        game.Tap(tabs[StartPanel.StartPanelType.shop].RT);
        game.Frames(5);
        Assert.Equal(before + 1, EntrySounds());
        Assert.Equal(GameConst.UI_Location.shop_navigator, Warhost.Battle.ResourceManager.Player.ShopVisit.Origin);

        // A jump to the shop from an upgrade records its origin; leaving for another tab forgets it.
        Warhost.Battle.ResourceManager.Player.ShopVisit.Start(GameConst.UI_Location.troop, Warhost.Config.Tables.ShopConfig.ShopType.Gold);
        game.Tap(tabs[StartPanel.StartPanelType.soldier].RT);
        game.Frames(5);
        Assert.Equal((GameConst.UI_Location.None, Warhost.Config.Tables.ShopConfig.ShopType.None), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
        // Still one more than at the start, so going to the soldier tab did not play the shop's
        // sound.
        Assert.Equal(before + 1, EntrySounds());
    }

    [Fact]
    public void An_equipment_upgrade_dresses_the_main_pages_king_as_the_king_pages()
    {
        using var game = ComposedGame.StartToMenu();
        var profile = game.App.Startup.playerData;

        // The sword at level 4 (the steel tier) with the chips and gold for one more level.
        profile.ChangeEquipDataCount(1, 4, 10_000);
        profile.GoldCount.Value += 10_000_000;
        game.Frames(1);
        var portal = game.Menu!.StartPanel.StartMainPanel.Portal;
        // Gear.Sword holds the look's tier, not the item level: level 4 gives 1 here, and level 5
        // gives 2 after the upgrade.
        Assert.Equal(1, portal.King!.Gear.Sword);

        var detail = Warhost.Ui.Offers.EquipmentPropPanel.Open(1);
        game.Tap(detail.UpgradeBtn.RectTransform);

        Assert.Equal(5, Warhost.Progression.OwnedItem.Read(profile.OwnedEquipment.Value, 1).Level);
        Assert.Equal(2, Warhost.Ui.King.UpgradeGearController.It!.swordLevel);
        // The portal was fetched before the upgrade, so the king already standing on the main page
        // must change.
        Assert.Equal(2, portal.King.Gear.Sword);
    }

    [Fact]
    public void The_loading_pages_information_button_shows_the_version_and_system()
    {
        // Begin hands the game over before the menu is reached, which leaves the loading page to
        // be waited for and examined.
        using var game = ComposedGame.Begin();
        game.RunUntil(() => game.App.Screens.LastPage is not null);
        var page = game.App.Screens.LastPage!;
        page.UserInfoBtn.OnClick.Invoke();

        Assert.True(page.userInfoPanel.RectTransform.ActiveInHierarchy);
        // Only the version and the underscore are fixed; whatever follows them is left unchecked.
        Assert.StartsWith(Warhost.Backend.Startup.ABServerInit.AppVersion + "_", page.userInfoPanel.appVersionT.Text, StringComparison.Ordinal);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, page.userInfoPanel.osVersionT.Text);
    }
}
