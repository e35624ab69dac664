/*
 * Checks the menu king figure without a window, by looking at what its scene would draw. Figure
 * builds a king on a fresh canvas, Render runs the step before drawing and hands back the one
 * crowd batch, and Worn or Instance read that batch; so a test changes the figure, renders again
 * and only then compares. A figure's time is moved by FrameStep. The player's team colour and the
 * RacePortalDB instance are static and outlive a test, so the tests that touch them put them back
 * in a finally block.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Rendering.Crowds;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Player;
using Warhost.Ui.Kingfigure;

namespace Warhost.Game.Tests.Ui.Kingfigure;

/// <summary>The menu king built headless: what its scene holds once the backend asks for a picture.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class KingFigureTests
{
    /// <summary>
    /// The fixed seed makes the figure's random choices the same on each run.
    /// </summary>
    private static KingFigure Figure(int race = 1)
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(1080f, 1080f));
        return KingFigure.Create(canvas, new Vector2(300f, 500f), race, random: new Random(4));
    }

    /// <summary>What the backend does before drawing the picture; needs no window.</summary>
    private static CrowdBatch Render(KingFigure figure)
    {
        ((ISceneImageSource)figure).BeforeRender(figure.Image.TextureWidth, figure.Image.TextureHeight);
        // Single also demands that exactly one model is drawn, so this helper cannot be used on a
        // figure that shows nobody.
        return Assert.Single(figure.Scene.Crowds.Batches);
    }

    /// <summary>The tier of each piece the king's visible material slots show: (gauntlet, armour, sword).</summary>
    private static (int Gauntlet, int Armour, int Sword) Worn(CrowdBatch batch)
    {
        // A piece owns GearTierCount material slots in a row, and its tier is the offset of the
        // one left visible: if only first + 2 shows, the tier is 2. No visible slot, or two of
        // them, fails the test.
        int Tier(int first) => Assert.Single(Enumerable.Range(0, CharacterArt.GearTierCount), t => !batch.Materials[first + t].Invisible);
        return (Tier(CharacterArt.GauntletSlot), Tier(CharacterArt.ArmourSlot), Tier(CharacterArt.SwordSlot));
    }

    [Fact]
    public void Each_piece_shows_the_tier_set_and_a_tier_the_model_has_no_look_for_leaves_the_piece_as_it_was()
    {
        var figure = Figure();
        Assert.Equal((0, 0, 0), Worn(Render(figure)));

        figure.SetGear(sword: 2, armour: 1, gauntlet: 0);
        var batch = Render(figure);
        Assert.Equal((0, 1, 2), Worn(batch));
        Assert.Equal(1, batch.Count);

        // Sword 3 and armour -1 have no look, so they stay at 2 and 1 from the call before, while
        // the valid gauntlet tier still goes through. Worn lists the gauntlet first, the reverse
        // of the order written here.
        figure.SetGear(sword: 3, armour: -1, gauntlet: 1);
        Assert.Equal((1, 1, 2), Worn(Render(figure)));

        // From equipment levels: 0 plain, 1 to 4 steel, 5 and up gold.
        figure.SetGearLevels(swordLevel: 4, armourLevel: 5, gauntletLevel: 0);
        // Both levels sit on an edge: sword 4 is the last that gives tier 1, armour 5 the first
        // that gives tier 2.
        Assert.Equal((0, 2, 1), Worn(Render(figure)));
    }

    [Fact]
    public void The_profile_s_gear_shows_only_once_equipment_is_open_and_the_race_owns_a_piece()
    {
        using var profile = new ProfileFixture();
        var player = profile.Load();
        var figure = Figure(race: 2);
        figure.SetGear(1, 1, 1);
        player.ChangeEquipDataCount(21, 5, 0);
        player.ProgressOf(1).MaxLevel.Value = 1;
        figure.SetGearFromProfile(player);
        Assert.Equal((1, 1, 1), Worn(Render(figure))); // locked: the figure keeps its tiers

        // Level 12 is enough to open equipment. The entry added under 21 then shows as sword tier
        // 2, and the other two pieces drop to tier 0 instead of keeping the 1 set by hand.
        player.ProgressOf(1).MaxLevel.Value = 12;
        figure.SetGearFromProfile(player);
        Assert.Equal((0, 0, 2), Worn(Render(figure)));
    }

    [Fact]
    public void A_race_change_swaps_the_model_and_an_unknown_race_keeps_the_king_shown()
    {
        var figure = Figure(race: 1);
        Assert.Equal("Human.King", Render(figure).Model.Name);

        Assert.True(figure.SetRace(3));
        var batch = Render(figure);
        Assert.Equal("Elf.King", batch.Model.Name);
        // A single instance shows that the human king was taken out and does not stand beside the
        // elf.
        Assert.Equal(1, figure.Scene.Crowds.InstanceCount);

        // A refused race must leave everything alone: getting the same batch object back shows
        // that the model was not built again.
        Assert.False(figure.SetRace(4));
        Assert.Equal(3, figure.Race);
        Assert.Same(batch, Render(figure));
    }

    [Fact]
    public void The_king_wears_the_player_s_colour_and_follows_its_changes_until_a_colour_of_its_own_is_set()
    {
        try
        {
            // The choice is static, so the test starts from a known one. GetTeamColor(1) is the
            // entry that follows SetMyTeamColor, so it is read afresh after each change.
            BattleConfig.SetMyTeamColor(0);
            var figure = Figure();
            Render(figure);
            Assert.Equal(BattleConfig.GetTeamColor(1), figure.TeamColor);

            BattleConfig.SetMyTeamColor(5);
            Assert.Equal(BattleConfig.GetTeamColor(1), figure.TeamColor);
            Assert.NotEqual(BattleConfig.GetTeamColor(2), figure.TeamColor);

            var own = new Vector4(0.1f, 0.9f, 0.2f, 1f);
            figure.SetTeamColor(own);
            BattleConfig.SetMyTeamColor(3);
            Assert.Equal(own, figure.TeamColor);
            var batch = Render(figure);
            // Reads the four floats of the first instance, to show that the colour got past the
            // property and into the drawn data.
            Assert.Equal(own, new Vector4(batch.InstanceData.Slice(CrowdBatch.TeamColorOffset, 4)));

            figure.FollowPlayerColor();
            Assert.Equal(BattleConfig.GetTeamColor(1), figure.TeamColor);

            // A figure that is gone no longer listens.
            figure.RectTransform.Destroy();
            // The figure still holds the colour of choice 3, which differs from that of choice 7;
            // a listener left behind would make the two equal.
            BattleConfig.SetMyTeamColor(7);
            Assert.NotEqual(BattleConfig.GetTeamColor(1), figure.TeamColor);
        }
        finally
        {
            BattleConfig.SetMyTeamColor(0);
        }
    }

    [Fact]
    public void The_picture_frames_the_king_standing_on_its_portal_and_the_clip_follows_the_moment()
    {
        var figure = Figure();
        var batch = Render(figure);
        Assert.Single(figure.Scene.List.Items.ToArray());
        var camera = figure.Scene.Camera;
        // Viewport height grows upward: the crown has to land between 0.6 and 0.95, and the
        // origin, where the king stands, near the bottom.
        var top = camera.WorldToViewport(new Vector3(0f, batch.Model.Mesh.Bounds.Max.Y, 0f));
        var feet = camera.WorldToViewport(Vector3.Zero);
        Assert.InRange(top.Y, 0.6f, 0.95f);
        Assert.InRange(feet.Y, 0.03f, 0.3f);

        // Five seconds falls between two fidgets: the first lasts 2 s at most and the next comes
        // no sooner than 7 s, so the idle clip is playing.
        figure.FrameStep(5f); // past the first fidget
        Render(figure);
        Assert.Equal(batch.Model.Clips.IndexOf(HumanoidClips.Idle), batch.CurrentClip(0));
        figure.Play(KingMoment.LevelUp);
        figure.FrameStep(0.1f);
        Render(figure);
        Assert.Equal(batch.Model.Clips.IndexOf(HumanoidClips.Ability), batch.CurrentClip(0));
    }

    [Fact]
    public void A_moment_lifts_washes_and_times_the_drawn_king_and_clips_advance_with_the_ui_s_time()
    {
        var figure = Figure();
        var batch = Render(figure);
        // Past the first fidget the idle starts, and a long gap between pictures moves a clip on a quarter second only.
        figure.FrameStep(5f);
        Render(figure);
        Assert.Equal(0.25f, batch.ClipTime(0), 4);
        // M42 is the vertical shift in the world matrix, and the fourth state colour value is the
        // strength of the wash; both are zero at rest.
        Assert.Equal(0f, batch.GetWorld(0).M42);
        Assert.Equal(0f, Instance(batch, CrowdBatch.StateColorOffset + 3));

        figure.FrameStep(0.1f);
        Render(figure);
        Assert.Equal(0.35f, batch.ClipTime(0), 4);

        figure.Play(KingMoment.LevelUp);
        // Levelup lasts 1.2 s, so 0.6 s is its middle, where the hop peaks at 0.15 of the model's
        // height and the wash at 0.4. Play speed fits the clip to the moment: a clip of 2.4 s
        // would run at speed 2.
        figure.FrameStep(0.6f);
        Render(figure);
        var ability = batch.Model.Clips[batch.Model.Clips.IndexOf(HumanoidClips.Ability)];
        Assert.Equal(ability.Duration / 1.2f, batch.GetPlaySpeed(0), 4);
        Assert.Equal(0.15f * batch.Model.Mesh.Bounds.Max.Y, batch.GetWorld(0).M42, 3);
        Assert.Equal(0.4f, Instance(batch, CrowdBatch.StateColorOffset + 3), 3);
    }

    [Theory]
    [InlineData(300, 500)]
    [InlineData(100, 500)]
    [InlineData(900, 300)]
    public void The_whole_king_with_his_arms_out_fits_pictures_of_any_shape(int width, int height)
    {
        var figure = Figure();
        // The size must be set before Render, which passes it on to BeforeRender.
        figure.Image.SetTextureSize(width, height);
        var batch = Render(figure);
        var camera = figure.Scene.Camera;
        var h = batch.Model.Mesh.Bounds.Max.Y;
        // The points mark the king's outline in units of his height h: 1.2 h leaves more room than
        // the 0.15 h hop takes, and 0.5 h to either side covers the arms. Each has to stay 2%
        // inside the edges.
        foreach (var point in new[] { new Vector3(0f, 1.2f * h, 0f), Vector3.Zero, new Vector3(0.5f * h, 0.7f * h, 0f), new Vector3(-0.5f * h, 0.7f * h, 0f) })
        {
            var v = camera.WorldToViewport(point);
            Assert.InRange(v.X, 0.02f, 0.98f);
            Assert.InRange(v.Y, 0.02f, 0.98f);
        }
    }

    private static float Instance(CrowdBatch batch, int offset) => batch.InstanceData[offset];

    [Fact]
    public void The_race_database_gives_the_profile_s_king_and_is_the_instance_while_it_lives()
    {
        using var profile = new ProfileFixture();
        var player = profile.Load();

        // Without a database the figure shows the start-up profile's race from the standard kings.
        player.PlayerRace.Value = 3;
        var standard = Figure(race: 1);
        standard.ShowCurrentKing();
        Assert.Equal(3, standard.Race);

        var db = profile.Host.Scenes.CreateObject("Portal").AddComponent<RacePortalDB>();
        var second = profile.Host.Scenes.CreateObject("Other").AddComponent<RacePortalDB>();
        try
        {
            Assert.Same(db, RacePortalDB.Inst);
            // The first database stays the instance: a second one neither replaces it nor clears
            // it on its way out.
            second.Owner.Destroy();
            profile.Host.Tick(ProfileFixture.Step);
            Assert.Same(db, RacePortalDB.Inst);
            db.Player = player;
            player.PlayerRace.Value = 2;
            Assert.Equal(KingCfg.ForRace(2), db.CurrentKing);
            Assert.Equal(2, db.CurrentRace);
            Assert.Equal(22 + 11, db.CurrentKing!.KingModelId);

            // The player is still of race 2, so a list with race 1 alone has no match, and the
            // answer is null and 0, not the first entry.
            db.kingCfgs = [KingCfg.ForRace(1)];
            Assert.Null(db.CurrentKing);
            Assert.Equal(0, db.CurrentRace);

            var figure = Figure(race: 1);
            figure.ShowCurrentKing(); // logged, and nobody shown
            Assert.Equal(0, figure.Race);
            ((ISceneImageSource)figure).BeforeRender(64, 64);
            Assert.Empty(figure.Scene.Crowds.Batches);
        }
        finally
        {
            db.Owner.Destroy();
            // Normally gone by now, but a failure further up may have skipped that, and a database
            // left alive could remain the instance for later tests.
            second.Owner.Destroy();
            profile.Host.Tick(ProfileFixture.Step); // objects go at the end of the frame
        }

        Assert.Null(RacePortalDB.Inst);
    }
}
