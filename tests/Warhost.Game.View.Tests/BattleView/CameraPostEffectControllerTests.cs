/*
 * Steps the camera's post effects by hand on a private clock and checks volume weights, time scale
 * and reported sound states. The volume registry, the sound callback and the danger and win values
 * are static, so setup installs its own before building the controller, which already reports a
 * state while it is constructed. Static event methods raise the danger and win values, and
 * `Update` turns these into weights. A second class checks that the camera of a running battle
 * maps ground points to the screen and back.
 */
using System.Numerics;
using Warhost.BattleView;
using Warhost.Engine.Rendering;
using Warhost.Engine.Timing;
using GameState = Warhost.Battle.ResourceManager.GameState;

namespace Warhost.Game.Tests.BattleView;

/// <summary>
/// Tests of one collection do not run in parallel, which the static state needs. xUnit builds a new
/// instance per case, so the clock, volumes and sound list start fresh.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class CameraPostEffectControllerTests : IDisposable
{
    private const float Step = 1f / 30f;
    private readonly FrameClock _clock = new();
    private readonly PostProcessVolume _normal = new(new PostProcessProfile("Base"));
    private readonly PostProcessVolume _danger = new(new PostProcessProfile("Danger"));
    private readonly PostProcessVolume _win = new(new PostProcessProfile("Win"));
    private readonly List<int> _sounds = [];
    private readonly CameraPostEffectController _controller;

    public CameraPostEffectControllerTests()
    {
        PostInstance.Register(_normal, PostInstance.Type.Normal);
        PostInstance.Register(_danger, PostInstance.Type.Died);
        PostInstance.Register(_win, PostInstance.Type.Win);
        CameraPostEffectController.SoundState = _sounds.Add;
        CameraPostEffectController.WinValue = 0f;
        _controller = new CameraPostEffectController(_clock, new Camera());
    }

    public void Dispose()
    {
        _controller.Dispose();
        CameraPostEffectController.SoundState = null;
    }

    [Theory]
    [InlineData(6, 0.3f)]
    [InlineData(3, 0.7f)]
    [InlineData(0, 1.1f)]
    [InlineData(7, 0f)]
    [InlineData(20, 0f)]
    public void Losing_a_soldier_raises_the_danger_more_the_fewer_are_left(int soldiersBefore, float added)
    {
        CameraPostEffectController.DangerValue = 0f;
        CameraPostEffectController.LoseOneSoldier(soldiersBefore);
        Assert.Equal(added, CameraPostEffectController.DangerValue, 5);
    }

    [Fact]
    public void Entering_a_battle_resets_once_and_the_danger_weight_chases_stacked_losses_then_decays()
    {
        Assert.Equal([1], _sounds);
        _sounds.Clear();
        _controller.SetState(GameState.GameStart);
        // Setting the state it is already in must not reset or report again, hence a single 1.
        _controller.SetState(GameState.GameStart);
        Assert.Equal([1], _sounds);
        Assert.Equal((1f, 0f, 0f), (_normal.Weight, _danger.Weight, _win.Weight));
        Assert.True(_normal.Enabled);

        CameraPostEffectController.LoseOneSoldier(3);
        CameraPostEffectController.LoseOneSoldier(3);
        _controller.Update(Step);
        // Two losses at 3 soldiers stack to 0.7 + 0.7 = 1.4. The danger first decays by 1 per
        // second, to about 1.367, then the weight covers 2 * Step of the gap from 0, giving about
        // 0.091.
        var target = 1.4f - Step;
        Assert.Equal(target * 2f * Step, _danger.Weight, 4);

        var peak = 0f;
        // Three seconds: the danger is used up after about 1.4, which leaves the weight time to
        // rise to its peak and fall again.
        for (var i = 0; i < 90; i++)
        {
            _controller.Update(Step);
            peak = MathF.Max(peak, _danger.Weight);
        }

        Assert.True(peak > 0.3f, $"the danger weight only reached {peak}");
        Assert.Equal(0f, CameraPostEffectController.DangerValue, 1);
        Assert.True(_danger.Weight < peak);
    }

    [Fact]
    public void A_kill_of_an_army_flashes_the_win_look_which_fades()
    {
        _controller.SetState(GameState.GameStart);
        CameraPostEffectController.KillATeam();
        _controller.Update(Step);
        // The flash takes its first decay step in the same update that shows it, and the weight is
        // set directly instead of chasing a target.
        Assert.Equal(CameraPostEffectController.HighlightWeight - CameraPostEffectController.WinDecayPerSecond * Step, _win.Weight, 4);
        for (var i = 0; i < 90; i++)
        {
            _controller.Update(Step);
        }

        Assert.True(_win.Weight <= 0f);
    }

    /// <summary>
    /// The end look is applied by `SetState` itself, so the weights are read before an update has
    /// run.
    /// </summary>
    [Theory]
    [InlineData(GameState.LoseGame, 0f, 1f, 0f, 3)]
    [InlineData(GameState.WinGame, 0f, 0f, 1f, 4)]
    public void A_finished_battle_plays_in_slow_motion_in_its_look_until_the_menu(GameState end, float normal, float danger, float win, int sound)
    {
        _controller.SetState(GameState.GameStart);
        _controller.SetState(end);
        Assert.Equal(CameraPostEffectController.EndTimeScale, _clock.TimeScale);
        Assert.Equal((normal, danger, win), (_normal.Weight, _danger.Weight, _win.Weight));
        Assert.Equal(sound, _sounds[^1]);

        // Weights hold after the end: they only follow the targets in a running battle.
        _controller.Update(Step);
        Assert.Equal((normal, danger, win), (_normal.Weight, _danger.Weight, _win.Weight));

        _controller.SetState(GameState.MainMenu);
        Assert.Equal(1f, _clock.TimeScale);
        Assert.False(_normal.Enabled);
        Assert.Equal(1, _sounds[^1]);
    }

    [Fact]
    public void Removing_the_controller_in_slow_motion_gives_full_speed_back()
    {
        _controller.SetState(GameState.LoseGame);
        // The class's own `Dispose` disposes the controller again after the test, so a second call
        // must be harmless.
        _controller.Dispose();
        Assert.Equal(1f, _clock.TimeScale);
    }

    [Fact]
    public void The_soldier_back_light_drops_on_the_low_quality_setting()
    {
        var light = new Light("Kick", LightKind.Directional);
        var full = LayerMask.Of(9);
        // The instance is discarded because the static `SetQuality` reaches the light: 0 selects
        // the last mask, 2 the first.
        _ = new LightLayerMaskOnRenderSettings(light, full, LayerMask.Nothing);
        LightLayerMaskOnRenderSettings.SetQuality(0);
        Assert.Equal(LayerMask.Nothing, light.CullingMask);
        LightLayerMaskOnRenderSettings.SetQuality(2);
        Assert.Equal(full, light.CullingMask);
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class BattleCameraRoundTripTests
{
    [Fact]
    public void Points_of_the_ground_round_trip_through_the_screen_of_the_following_battle_camera()
    {
        using var battle = new Warhost.Game.Tests.Battle.ViewBattleFixture();
        battle.StartBattle();
        battle.RunSeconds(2f);
        var camera = LogicSystem.CameraFollowSystem.camera;
        Assert.Equal(Projection.Orthographic, camera.Projection);
        var screenSize = new Vector2(1280f, 720f);
        camera.Aspect = screenSize.X / screenSize.Y;
        var team = battle.Entities.GetComponent<Warhost.Battle.Components.Translation>(battle.MyTeam).Value;

        foreach (var offset in new[] { Vector3.Zero, new Vector3(4f, 0f, -3f), new Vector3(-6f, 0f, 2f) })
        {
            // The way back intersects the plane at height 0, so the point must lie on it for X and
            // Z to match.
            var point = team with { Y = 0f } + offset;
            var screen = camera.WorldToScreen(point, screenSize);
            Assert.InRange(screen.X, 0f, screenSize.X);
            Assert.InRange(screen.Y, 0f, screenSize.Y);
            Assert.InRange(screen.Z, camera.NearClip, camera.FarClip);
            Assert.True(camera.ViewportToPlane(new Vector2(screen.X / screenSize.X, screen.Y / screenSize.Y), 0f, out var back));
            Assert.Equal(point.X, back.X, 2);
            Assert.Equal(point.Z, back.Z, 2);
        }
    }
}
