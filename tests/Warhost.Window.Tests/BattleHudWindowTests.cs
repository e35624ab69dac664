/*
 * Runs a real battle headless for a while, then hands the same host to a desktop window for a few
 * frames and checks what the HUD shows. Hooks on the host's AfterUpdate feed the HUD: one keeps
 * army power set, the other hurts soldiers in view and then counts the HUD's elements. The UI
 * system and tween runner are shared by the battle's views and the drawer, so the window draws the
 * HUD that the battle updates. Static HUD state and the UI level are put back at the end.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The battle HUD drawn in the window over a running headless battle.</summary>
[Collection(WindowCollection.Name)]
public sealed class BattleHudWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Ticks run without a window, so the battle is under way before the first drawn frame.
    /// </summary>
    private const int WarmUpFrames = 90;
    /// <summary>
    /// Any 24 consecutive frame counts hold four multiples of six, so soldiers are hurt four times
    /// while the window is open.
    /// </summary>
    private const int WindowFrames = 24;
    private readonly ITestOutputHelper _output;

    public BattleHudWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void A_battle_shows_the_item_bar_heads_direction_arrows_and_floating_numbers()
    {
        var path = ScreenshotPath("battle-hud.png");
        // The level is a static setting that outlives this test, so the old value is kept for the
        // finally block.
        var uiLevel = SettingsRules.BattleUILevel;
        SettingsRules.BattleUILevel = 2;
        var ui = new UiSystem();
        var runner = new TweenRunner();
        try
        {
            BattleViews? views = null;
            // The callback hands the composed views out while Start runs, which is why they can be
            // used straight after it.
            using var battle = HeadlessBattle.Start(3, 10, ResourceManager.DefaultGameTime, (host, world) => views = BattleViews.ComposeHeadless(host, world, ui, runner));
            var hud = views!.Hud!;
            Warhost.Backend.VLMStartup.Instance!.playerData.gameSetting.Value.viewOnIndex = 2;
            var drawer = new UiFrameDrawer(ui, runner);
            // Hooked before the warm-up, so armies have power from the first tick on; the counting
            // hook is added only after it.
            battle.Host.AfterUpdate += _ => GivePower(battle);
            for (var frame = 0; frame < WarmUpFrames; frame++)
            {
                battle.Tick();
            }

            drawer.Attach(battle.Host);
            var seen = (Items: 0, TeamHeads: 0, SoldierHeads: 0, Signs: 0, Numbers: 0);
            battle.Host.AfterUpdate += clock =>
            {
                if (clock.FrameCount % 6 == 0)
                {
                    HurtNearbySoldiers(battle);
                }

                // Replaced each frame, so the assertions judge the last frame alone. A missing
                // manager counts as 0 and fails its assertion instead of throwing inside the hook.
                seen = (UIManager.It?.GamePanel.ItemManager.uIItems.Count ?? 0, TeamUIUpdateSystem.teamHeadUIData.Count,
                    SoldierHeadUISystem.Self?.CurrentUseList.Count ?? 0, hud.SignManager.directionalSignUIs.Count(s => s.CG.Alpha > 0f),
                    hud.TextManager.battleNumTextPool.Count(n => n.IsRunning));
            };
            var window = new DesktopWindow(battle.Host, new WindowOptions { Width = Width, Height = Height, FrameLimit = WindowFrames, ScreenshotPath = path });
            window.AddDrawer(drawer);
            window.Run();

            _output.WriteLine($"screenshot: {path}");
            _output.WriteLine($"last frame: {seen}");
            Assert.Equal(3, seen.Items);
            Assert.True(seen.TeamHeads > 1, "army heads");
            Assert.True(seen.SoldierHeads > 0, "soldier heads");
            Assert.True(seen.Signs > 0, "direction signs");
            Assert.True(seen.Numbers > 0, "floating numbers");
        }
        finally
        {
            SettingsRules.BattleUILevel = uiLevel;
            // These statics would otherwise carry this battle's heads and camera into the next
            // test.
            TeamUIUpdateSystem.Reset();
            HudCamera.Clear();
        }

        using var image = new ScreenshotImage(path);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
    }

    /// <summary>Army power as the power system keeps it: grows with the army's soldiers.</summary>
    private static void GivePower(HeadlessBattle battle)
    {
        var entities = battle.World.EntityManager;
        using var teams = entities.Query().WithAll<TeamData, TeamProperty>().WithNone<WildTeam>().Build().ToEntityArray();
        foreach (var team in teams.ToArray())
        {
            var data = entities.GetComponent<TeamData>(team);
            // The index term keeps armies of equal size apart: 10 soldiers at index 2 give 500 +
            // 1300 + 154 = 1954.
            data.Power = 500L + 130L * data.SoldierCount + 77L * entities.GetComponent<TeamProperty>(team).Index;
            entities.SetComponent(team, data);
        }
    }

    /// <summary>Soldiers near the camera take a hit so heads and numbers show, as the fighting would.</summary>
    private static void HurtNearbySoldiers(HeadlessBattle battle)
    {
        var entities = battle.World.EntityManager;
        using var soldiers = entities.Query().WithAll<Soldier, SoldierBattleProperty, Translation>().Build().ToEntityArray();
        var types = new[] { BattlefieldTextManager.NumType.NormalDamage, BattlefieldTextManager.NumType.Crit, BattlefieldTextManager.NumType.SkillDamage, BattlefieldTextManager.NumType.HpRevert };
        var n = 0;
        foreach (var soldier in soldiers.ToArray())
        {
            var position = entities.GetComponent<Translation>(soldier).Value;
            // Soldiers out of view are skipped before n is raised, so the number types rotate over
            // the visible ones only.
            if (!HudCamera.IsVisible(position, HudCamera.TargetRadius))
            {
                continue;
            }

            var props = entities.GetComponent<SoldierBattleProperty>(soldier);
            // A tenth of full health, but at least 1: maxhp 200 loses 20, maxhp 5 loses 1. Health
            // stops at 1, so this hit alone kills nobody.
            var hit = Math.Max(1, props.maxhp / 10);
            props.hp = Math.Max(1, props.hp - hit);
            entities.SetComponent(soldier, props);
            // The number shown is larger than the health lost, and differs between soldiers with
            // the same hit: for a hit of 20 the first shows 60, the second 80. The fifth starts
            // the types over.
            BattlefieldTextManager.AddBattleNumText(hit * (n + 3), types[n % types.Length], position);
            n++;
        }
    }

    private static string ScreenshotPath(string name)
    {
        // Climbs from the test binaries to the folder holding the solution file; if there is none,
        // the temp directory is used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Warhost.slnx")))
            {
                return Path.Combine(dir.FullName, "screenshots", name);
            }
        }

        return Path.Combine(Path.GetTempPath(), "warhost-screenshots", name);
    }
}
