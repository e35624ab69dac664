/*
 * Covers the parts of a scene's look that are computed on the CPU: the blended post-processing
 * grade, the fog amount at a point and the choice of lights for a draw. Blending starts from the
 * neutral settings and applies the enabled volumes by rising priority, each pulling only the
 * values its profile overrides. The fog and light tests use exact edges and full lists to fix
 * where the limits lie.
 */
using System.Numerics;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Tests.Rendering;

public sealed class PostProcessAndFogTests
{
    private static PostProcessProfile Danger() => new("Danger")
    {
        Overrides = PostProcessOverrides.Saturation | PostProcessOverrides.Vignette,
        Saturation = 0.2f,
        VignetteIntensity = 0.8f,
        VignetteColor = new Color4(1f, 0f, 0f, 1f),
        Exposure = 3f, // not overridden: must not leak into the blend
    };

    [Fact]
    public void No_volume_leaves_the_picture_neutral()
    {
        var stack = new PostProcessStack();
        Assert.Equal(PostProcessSettings.Neutral, stack.Blend());
        var c = new Color4(0.3f, 0.6f, 0.9f, 1f);
        var graded = PostProcessSettings.Neutral.Grade(c);
        Assert.Equal(c.R, graded.R, 1e-5f);
        Assert.Equal(c.B, graded.B, 1e-5f);
    }

    /// <summary>
    /// The weight is clamped to 0 to 1, so 3 acts like 1 and -1 like 0. At 0.5, saturation goes
    /// from the neutral 1 half way to 0.2, giving 0.6, and vignette from 0 half way to 0.8, giving
    /// 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0.6f, 0.4f)]
    [InlineData(1f, 0.2f, 0.8f)]
    [InlineData(3f, 0.2f, 0.8f)]
    [InlineData(-1f, 1f, 0f)]
    public void A_volume_moves_only_its_overridden_values_toward_its_profile_by_its_weight(float weight, float saturation, float vignette)
    {
        var stack = new PostProcessStack();
        stack.Add(new PostProcessVolume(Danger()) { Weight = weight });
        var s = stack.Blend();
        Assert.Equal(saturation, s.Saturation, 1e-5f);
        Assert.Equal(vignette, s.VignetteIntensity, 1e-5f);
        Assert.Equal(0f, s.Exposure);
        Assert.Equal(1f, s.Contrast);
    }

    [Fact]
    public void Volumes_blend_in_priority_order_and_disabled_ones_count_for_nothing()
    {
        var stack = new PostProcessStack();
        var win = new PostProcessVolume(new PostProcessProfile("Win") { Overrides = PostProcessOverrides.Saturation, Saturation = 2f }, priority: 2f) { Weight = 0.5f };
        var danger = new PostProcessVolume(Danger(), priority: 1f) { Weight = 1f };
        stack.Add(win);
        stack.Add(danger);
        // Adding the same volume again has no effect; a second entry would show in the list
        // checked below.
        stack.Add(danger);

        // Danger (priority 1) first: 0.2; then half way to the win's 2: 1.1.
        Assert.Equal(1.1f, stack.Blend().Saturation, 1e-5f);
        Assert.Equal([danger, win], stack.Volumes);
        danger.Enabled = false;
        // With danger off, the blend starts from neutral again: half way from 1 to 2 is 1.5.
        Assert.Equal(1.5f, stack.Blend().Saturation, 1e-5f);
    }

    [Fact]
    public void A_scene_camera_with_post_processing_off_gets_the_neutral_grade()
    {
        var scene = new RenderScene();
        scene.PostProcess.Add(new PostProcessVolume(Danger()));
        // No weight was set, so reaching the full 0.2 shows that a new volume counts completely.
        Assert.Equal(0.2f, scene.CurrentGrade.Saturation, 1e-5f);
        scene.Camera.PostProcessing = false;
        Assert.Equal(PostProcessSettings.Neutral, scene.CurrentGrade);
    }

    [Fact]
    public void Fog_is_clear_inside_the_void_and_thickens_past_its_edge()
    {
        var fog = new FogSettings { Enabled = true, VoidCenter = new Vector3(10f, 5f, -10f), VoidRadius = 20f, EdgeWidth = 4f, Density = 0.8f };
        Assert.Equal(0f, fog.AmountAt(new Vector3(10f, 0f, -10f)));
        // Height is ignored: this point is 20 units away on the ground, exactly on the edge,
        // though the 5 units of Y would put it outside a sphere.
        Assert.Equal(0f, fog.AmountAt(new Vector3(30f, 0f, -10f)));
        // 22 units from the centre is 2 into the 4-unit edge, so half of the 0.8 density applies.
        Assert.Equal(0.4f, fog.AmountAt(new Vector3(10f, 0f, 12f)), 1e-5f);
        Assert.Equal(0.8f, fog.AmountAt(new Vector3(10f, 0f, 40f)), 1e-5f);
        fog.Enabled = false;
        Assert.Equal(0f, fog.AmountAt(new Vector3(100f, 0f, 0f)));
    }

    [Fact]
    public void Lights_reach_only_layers_in_their_mask_and_at_most_four_per_draw()
    {
        var env = new RenderEnvironment();
        env.Lights.Add(new Light("Sun", LightKind.Directional));
        env.Lights.Add(new Light("Soldiers only", LightKind.Directional) { CullingMask = LayerMask.Of(9) });
        env.Lights.Add(new Light("Off", LightKind.Point) { Enabled = false });
        for (var i = 0; i < 4; i++)
        {
            env.Lights.Add(new Light($"Torch {i}", LightKind.Point));
        }

        var chosen = new Light?[RenderEnvironment.MaxLightsPerDraw];
        // Lights are taken in list order, skipping disabled and masked ones, until the array is
        // full; Torch 3 is left out.
        Assert.Equal(4, env.LightsFor(0, chosen));
        Assert.Equal(["Sun", "Torch 0", "Torch 1", "Torch 2"], chosen.Select(l => l!.Name));
        Assert.Equal(4, env.LightsFor(9, chosen));
        Assert.Equal("Soldiers only", chosen[1]!.Name);
        // Layer 32 is out of range: asking about it answers false, but building a mask from it
        // throws.
        Assert.False(LayerMask.Of(9).Contains(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(32));
    }
}
