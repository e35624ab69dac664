/*
 * Starts battles or places bodies in the composed game and compares what is shown with the state
 * behind it: the camera flags, the alpha of team heads, soldier views and body materials. Battle
 * tests go through matching and wait for GameStart before they look. The body test needs no
 * battle: it adds entities to the menu's world and updates its scene by hand. The camera, the
 * effect rows and the team colour outlast a single step or test, so tests that change the rows or
 * the colour put them back in a finally block.
 */
using System.Numerics;
using Crowdmesh;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Engine.Rendering;

namespace Warhost.Tests;

/// <summary>What the battle shows as the composed game runs it: its camera, heads, soldiers and bodies.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class BattlePresentationTests
{
    [Fact]
    public void The_battle_camera_is_off_in_the_menu_on_from_matching_and_never_post_processes()
    {
        // Fetched before the game starts and kept past its end, because the last check needs the
        // same camera after the game is disposed.
        var camera = CameraFollowSystem.camera;
        using (var game = ComposedGame.StartToMenu())
        {
            Assert.False(camera.Enabled, "the menu is the UI's own: the battle camera draws nothing under it");
            Assert.False(camera.PostProcessing);

            game.Menu!.ToStartGame_Matching(false);
            game.Frames(2);
            Assert.True(camera.Enabled);
            game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
            game.Frames(30);
            Assert.True(camera.Enabled);
            Assert.False(camera.PostProcessing);

            ResourceManager.It!.GoToMainMenu();
            game.Frames(3);
            Assert.False(camera.Enabled);
        }

        // A run that ends leaves the shared camera on for whatever draws with it next.
        Assert.True(camera.Enabled);
    }

    /// <summary>
    /// Repeats the frustum test for every living wild group and demands the same answer as the
    /// head's alpha. Planes, position and radius must match those the battle used, or groups at the
    /// edge of the screen would disagree.
    /// </summary>
    [Fact]
    public void Wild_group_heads_show_exactly_when_the_frames_shared_frustum_test_sees_them()
    {
        using var game = ComposedGame.StartToMenu();
        game.Menu!.ToStartGame_Matching(false);
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        game.Frames(60);

        // Each frame's heads were placed by the battle's one frustum test: its planes are that frame's. The groups
        // wander, so frames are watched until heads were seen both on screen and off it.
        int shown = 0, hidden = 0;
        // Stops as soon as one head has been seen on screen and one off it, or after 900 frames.
        for (var frame = 0; frame < 900 && (shown == 0 || hidden == 0); frame++)
        {
            game.Frame();
            // Shows that the planes were worked out in this very frame; older ones would not fit
            // the positions read below.
            Assert.Equal(Utility.Device.FrameCount, Utility.lastFrame);
            var planes = ManagedUtility.CameraPlanes!;
            var entities = BattleWorld.Current!.EntityManager;
            foreach (var (team, data) in TeamUIUpdateSystem.WildteamHeadUIData)
            {
                // Groups that are gone or marked as dying are skipped, since their heads need not
                // follow the test.
                if (!entities.Exists(team) || entities.GetComponent<TeamState>(team).DieSign)
                {
                    continue;
                }

                var at = entities.GetComponent<Translation>(team).Value;
                var onScreen = CameraFrustum.SphereVisible(planes, at, HudCamera.TargetRadius);
                Assert.Equal(onScreen, data.teamHeadUI.CG.Alpha > 0f);
                _ = onScreen ? shown++ : hidden++;
            }
        }

        // Without this, a run that met only one of the two cases would pass without having tested
        // the other.
        Assert.True(shown > 0 && hidden > 0, $"{shown} wild heads on screen and {hidden} off it: the test needs both");
    }

    /// <summary>
    /// Sets a recognisable interval on each soldier model before the battle, then looks for it on
    /// the views the battle makes.
    /// </summary>
    [Fact]
    public void Soldiers_draw_on_the_soldier_layer_with_their_models_footstep_interval()
    {
        using var game = ComposedGame.StartToMenu();
        var rows = ParticleEffectSystem.Current!;
        // Several soldiers can share a model, and a repeated key would make ToDictionary throw,
        // hence Distinct.
        var models = Warhost.Config.Tables.SoldierConfig.It.GetAllData().Select(s => s.ModID).Distinct().ToArray();
        var before = models.ToDictionary(m => m, m => rows.GetSoldierEffect(m).MoveEffectInterval);
        try
        {
            foreach (var model in models)
            {
                // Has to be set before matching starts, so that it is in place when the soldier
                // views are made.
                rows.GetSoldierEffect(model).MoveEffectInterval = 0.45f;
            }

            game.Menu!.ToStartGame_Matching(false);
            game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
            game.Frames(10);

            var views = CrowdmeshController.It.SoldierInstancingMap.Values.ToList();
            Assert.NotEmpty(views);
            Assert.All(views, v => Assert.Equal(0.45f, v.moveEffectPlayerTimeCount));
            Assert.All(CrowdmeshController.It.Scene.Crowds.Batches, b => Assert.Equal(LayerMgr.SoldierRenderLayer, b.Layer));
        }
        finally
        {
            foreach (var (model, interval) in before)
            {
                // The rows were changed in place, so the old intervals are written back one by
                // one.
                rows.GetSoldierEffect(model).MoveEffectInterval = interval;
            }
        }
    }

    /// <summary>
    /// Three bodies are laid, for teams 1, 3 and 13. The first two have a colour slot; 13 has none,
    /// so it must be left out of the drawing and logged.
    /// </summary>
    [Fact]
    public void Bodies_take_their_slots_material_which_follows_the_players_colour_and_an_unknown_slot_draws_none()
    {
        using var game = ComposedGame.StartToMenu();
        var setup = game.App.MenuSetup!;
        var entities = setup.World.EntityManager;
        Body(entities, teamId: 1, x: 0f);
        Body(entities, teamId: 3, x: 2f);
        Body(entities, teamId: 13, x: 4f);
        var picked = game.App.Startup.playerData.ColorPicked.Value;
        try
        {
            setup.Scene.Update(0f);
            var materials = setup.Scene.BodyMaterials;
            // There is one material for each team colour, however many bodies use it.
            Assert.Equal(BattleConfig.GetTeamColorLength(), materials.MaterialInstanceMap.Count);
            var mine = materials.GetMaterial(1)!;
            Assert.Equal([mine, materials.GetMaterial(3)!], BodyItems(setup).Select(i => i.Material).ToArray());
            Assert.Equal(Colour(BattleConfig.GetTeamColor(1)), mine.GetColor(ShaderProperty.TeamColor));
            Assert.Single(game.Log.Lines, l => l.Message.Contains("DiedBody GetMaterial null teamID:13", StringComparison.Ordinal));

            // A new colour choice recolours the same copies: bodies already lying follow it.
            var choice = picked == 5 ? 6 : 5;
            // The new choice has to differ from the current one, or the recolouring would prove
            // nothing.
            BattleConfig.SetMyTeamColor(choice);
            setup.Scene.Update(0f);
            Assert.Same(mine, BodyItems(setup).First().Material);
            Assert.Equal(Colour(BattleConfig.It.TeamColors[choice].ColorFor3D), mine.GetColor(ShaderProperty.TeamColor));
            // Colours swap rather than repeat. With choice 5, slot 1 shows colour 5 and slot 6,
            // which would otherwise have it, shows colour 0.
            Assert.Equal(Colour(BattleConfig.It.TeamColors[0].ColorFor3D), materials.GetMaterial(choice + 1)!.GetColor(ShaderProperty.TeamColor));
            // Still one line after a second update: the missing material is not logged again each
            // time.
            Assert.Single(game.Log.Lines, l => l.Message.Contains("DiedBody GetMaterial null teamID:13", StringComparison.Ordinal));
        }
        finally
        {
            // The team colour is static, so the player's earlier pick is restored even when a
            // check fails.
            BattleConfig.SetMyTeamColor(picked);
        }
    }

    /// <summary>
    /// Each body needs its own x, because BodyItems tells bodies apart by position.
    /// </summary>
    private static void Body(Warhost.Engine.Ecs.EntityManager entities, int teamId, float x)
    {
        var body = entities.CreateEntity();
        entities.AddComponent(body, new DiedBody { TeamID = teamId, SoldierType = 1, TimeCount = DiedBody.Lifetime });
        entities.AddComponent(body, new Translation { Value = new Vector3(x, 0f, 0f) });
        entities.AddComponent(body, new Rotation { Value = Quaternion.Identity });
    }

    /// <summary>
    /// One body may give several render items at the same place. Keeping one for each position
    /// makes the count that of bodies.
    /// </summary>
    private static IEnumerable<RenderItem> BodyItems(Warhost.App.MainMenuSetup setup) =>
        setup.Scene.Scene.List.Items.ToArray().Where(i => i.Material.Name.StartsWith("Battle.Bodies", StringComparison.Ordinal)).DistinctBy(i => i.World.Translation);

    private static Color4 Colour(Vector4 c) => new(c.X, c.Y, c.Z, c.W);
}
