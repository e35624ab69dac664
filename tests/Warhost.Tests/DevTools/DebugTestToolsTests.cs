#if DEVTOOLS
using Warhost.Battle;
using Warhost.DevTools;
using Warhost.Engine.Logging;

namespace Warhost.Tests.DevTools;

/// <summary>The debug menu's test tools as the composed game carries them: the auto-saving values, the web-image cache, the menu's node count.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class DebugTestToolsTests
{
    private static T Tool<T>(ComposedGame game, string name)
        where T : Engine.Scenes.Component
    {
        var menu = game.Host.Scenes.FindComponent<DebugRoot>()!;
        var tool = menu.Owner.Find(name)!;
        tool.SetActive(true);
        return tool.GetComponent<T>()!;
    }

    [Fact]
    public void The_save_test_keys_change_their_cells_and_the_cells_are_read_back_after_a_restart()
    {
        using var game = ComposedGame.StartToMenu();
        var test = Tool<SaveTest>(game, "SaveTest");
        Assert.Equal((100, false, 0f), (test.intValue!.Value, test.boolValue!.Value, test.floatValue!.Value));
        game.Frames(45);
        foreach (var key in "qWert")
        {
            game.Host.Keyboard.Type(key);
        }

        game.Host.Keyboard.Type('Q');
        var time = game.Host.Clock.Time;
        var text = time.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((102, true, 2f), (test.intValue.Value, test.boolValue.Value, test.floatValue.Value));
        Assert.Equal(["aaaa" + text], test.dicValue!.Value.Keys);
        Assert.Equal((int)time, test.dicValue.Value["aaaa" + text]);
        Assert.Equal([text], test.listValue!.Value);
        Assert.Equal(text, test.stringValue!.Value);
        Assert.Equal((SaveTest.EnumType)((int)time % 3), test.enumValue);

        game.Frames(2);
        game.Restart();
        game.WaitForMainMenu();
        var again = Tool<SaveTest>(game, "SaveTest");
        Assert.Equal((102, true), (again.intValue!.Value, again.boolValue!.Value));
        Assert.Equal([text], again.listValue!.Value);
    }

    [Fact]
    public void The_web_image_tester_reads_the_cached_test_picture_or_says_it_is_missing()
    {
        using var game = ComposedGame.StartToMenu();
        var tester = Tool<WebImageTester>(game, "WebImageTester");
        Assert.Null(tester.texture);
        tester.Owner.SetActive(false);

        // The cache lives in the scenes that show other players' pictures; this one is made for the test.
        var cache = Backend.Social.HttpImageHelper.Inst ?? game.Host.Scenes.CreateObject("WebImages").AddComponent<Backend.Social.HttpImageHelper>();
        var cached = cache.FilePath(WebImageTester.TestFile)!;
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        using (var file = File.Create(cached))
        {
            new StbImageWriteSharp.ImageWriter().WritePng(new byte[5 * 3 * 4], 5, 3, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        }

        tester.Owner.SetActive(true);
        Assert.Equal((5, 3), (tester.texture!.Width, tester.texture.Height));
    }

    [Fact]
    public void The_node_count_is_logged_once_per_return_to_the_main_menu_and_never_during_a_battle()
    {
        using var game = ComposedGame.StartToMenu();
        var counter = Tool<ChildCountLogTest>(game, "ChildCountLogTest");
        int Logged() => game.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains(" child count: ", StringComparison.Ordinal));
        Assert.Equal(0, Logged());

        game.Menu!.ToStartGame_Matching(false);
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        game.Frames(30);
        Assert.Equal(0, Logged());
        BattleWorld.Current!.GameOver.GameOver = true;
        game.RunUntil(() => ResourceManager.CurrentState is ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame);
        game.Menu.BattleResultRules.OnBackStartBtnClick();
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.MainMenu);
        game.Frames(5);
        Assert.Equal(1, Logged());
        Assert.True(counter.LastCount > 100);
    }

    [Fact]
    public void The_character_viewer_shows_a_model_whose_clip_speed_and_camera_follow_its_controls_until_switched_off()
    {
        using var game = ComposedGame.StartToMenu();
        var viewer = Tool<CharacterTestCore>(game, "CharacterTestCore");
        Assert.True(viewer.Page!.ActiveSelf);
        Assert.Equal((3, 1f, 5f, "0", "1"), (viewer.animationIndex, viewer.PlaySpeed, viewer.CameraDistance, viewer.zoomTxt!.Text, viewer.speedText!.Text));

        foreach (var (button, index) in new[] { ("Run", 0), ("Dying", 1), ("Attack", 2), ("Idle", 3) })
        {
            game.Tap(viewer.Buttons[button].RectTransform);
            Assert.Equal(index, viewer.animationIndex);
        }

        // The zoom slider's ends put the camera 2 and 8 units away and show -3 and 3.
        viewer.zoomHandler!.Value = 1f;
        Assert.Equal((8f, "3"), (viewer.CameraDistance, viewer.zoomTxt.Text));
        viewer.zoomHandler.Value = 0f;
        Assert.Equal((2f, "-3"), (viewer.CameraDistance, viewer.zoomTxt.Text));
        viewer.speedHandler!.Value = 2f;
        Assert.Equal((2f, "2"), (viewer.PlaySpeed, viewer.speedText.Text));

        // A drag turns the model towards the pointer; letting go stops it.
        ((Engine.Ui.ISceneImageSource)viewer).BeforeRender(700, 700);
        viewer.PointAt(new System.Numerics.Vector2(0.9f, 0.5f));
        viewer.OnBeginDrag();
        game.Frames(10);
        var turned = viewer.Yaw;
        Assert.NotEqual(0f, turned);
        viewer.OnEndDrag();
        game.Frames(10);
        Assert.Equal(turned, viewer.Yaw);

        viewer.Owner.SetActive(false);
        Assert.False(viewer.Page.ActiveSelf);
    }

    [Fact]
    public void The_banner_test_sets_the_tournament_pages_banner_ids_and_the_default_puts_the_built_in_banner_back()
    {
        using var game = ComposedGame.StartToMenu();
        var tool = Tool<KrelBannerDebugger>(game, "KrelBannerDebugger");
        var page = KrelBannerDebugger.krelPanel!;
        var (fg, bg) = (page.bannerFG.Sprite, page.bannerBG.Sprite);

        tool.ChangeToBannerC();
        Assert.Equal(("banner_4_fg", "banner_4_bg"), (page.BannerFGID, page.BannerBGID));
        Assert.Same(fg, page.bannerFG.Sprite);
        tool.ChangeToBannerF();
        Assert.Equal(("banner_7_fg", "banner_7_bg"), (page.BannerFGID, page.BannerBGID));

        page.bannerFG.Sprite = null;
        page.bannerBG.Sprite = null;
        tool.ChangeToDefaultBanner();
        Assert.Same(fg, page.bannerFG.Sprite);
        Assert.Same(bg, page.bannerBG.Sprite);
    }
}
#endif
