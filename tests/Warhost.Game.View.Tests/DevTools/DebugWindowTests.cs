#if DEVTOOLS
using System.Numerics;
using System.Text;
using Warhost.DevTools;
using Warhost.Engine.Scenes;
using Warhost.Engine.Timing;
using Warhost.Engine.Ui;

namespace Warhost.Game.View.Tests.DevTools;

/// <summary>The debug windows' figures and layout rules: frame rate, position limits, the memory text, the menu's list.</summary>
public sealed class DebugWindowTests
{
    [Theory]
    [InlineData(0f, 0f, 60, 0)]
    [InlineData(1f, 0f, 60, 0)] // one frame, no time yet: nothing to divide
    [InlineData(31f, 1f, 0, 30)]
    [InlineData(31.5f, 1f, 0, 30)] // 30.5 rounds to the even 30
    [InlineData(32.5f, 1f, 0, 32)] // 31.5 rounds to the even 32
    [InlineData(241f, 1f, 60, 60)] // the main menu's target caps it
    [InlineData(241f, 1f, 0, 240)] // no target, no cap
    [InlineData(91f, 2f, 30, 30)]
    public void The_average_frame_rate_counts_the_frames_after_the_first_and_never_passes_the_target(float frames, float seconds, int target, int expected) =>
        Assert.Equal(expected, FPSDisplay.Average(frames, seconds, target));

    [Theory]
    [InlineData(500f, 10f, 400f, 10f)] // beyond the right edge: 50 units stay inside
    [InlineData(100f, -30f, 100f, 0f)] // above the top: stops at 0
    [InlineData(-200f, 10f, 3f, 10f)] // beyond the left edge: 120 − width
    [InlineData(100f, 300f, 100f, 203.125f)] // below the bottom: 50 units stay inside
    public void A_window_is_held_inside_the_border_limits(float x, float y, float expectedX, float expectedY)
    {
        var (height, _) = DebugUISimpleContainer.VirtualScreen(new Vector2(1280f, 720f), 450f);
        var clamped = DebugUISimpleContainer.Clamp(new Rect(x, y, 117f, 30f), new Vector4(50f, 50f, 120f, 0f), 450f, height);
        Assert.Equal(expectedX, clamped.X, 3);
        Assert.Equal(expectedY, clamped.Y, 3);
    }

    [Fact]
    public void The_virtual_screen_is_450_wide_with_the_screens_aspect_and_scales_without_distortion()
    {
        var (height, scale) = DebugUISimpleContainer.VirtualScreen(new Vector2(720f, 1280f), 450f);
        Assert.Equal(800f, height, 3);
        Assert.Equal(1.6f, scale.X, 4);
        Assert.Equal(1.6f, scale.Y, 4);
    }

    [Fact]
    public void The_memory_text_has_whole_megabytes_and_stays_while_game_time_stands_still()
    {
        var text = MemoryDisplay.BuildString(new StringBuilder(200), new MemoryDisplay.Figures(5 * 1048576 + 1048575, 8 * 1048576, 2 * 1048576 + 10, 1048575, 3 * 1048576, 15));
        Assert.Equal("Total Allocated: 5 mb\nTotal Reserved : 8mb\nTotal Unused Reserved : 2mb\nTexture : 0mb / Audio : 3mb : 15Core\nCPU ", text);

        var clock = new FrameClock { FixedStep = 0.5f };
        var memory = new SceneManager(clock).CreateObject("MemoryDisplay").AddComponent<MemoryDisplay>();
        memory.Clock = clock;
        clock.BeginFrame(0.5);
        memory.Refresh();
        Assert.Equal("", memory.memoryString); // half a second: not yet
        clock.BeginFrame(0.5);
        clock.BeginFrame(0.5);
        memory.Refresh();
        var shown = memory.memoryString;
        Assert.StartsWith("Total Allocated: ", shown, StringComparison.Ordinal);

        clock.TimeScale = 0f;
        memory.memoryString = "kept";
        for (var i = 0; i < 10; i++)
        {
            clock.BeginFrame(0.5);
            memory.Refresh();
        }

        Assert.Equal("kept", memory.memoryString);
    }

    [Fact]
    public void The_menu_starts_its_tools_off_and_offers_only_children_with_a_component()
    {
        var scenes = new SceneManager(new FrameClock());
        var root = scenes.CreateObject("DebugRoot");
        var menu = root.AddComponent<DebugRoot>();
        var fps = scenes.CreateObject("FPSDisplay", root).AddComponent<FPSDisplay>();
        var deep = scenes.CreateObject("Deep", root);
        scenes.CreateObject("Inner", deep).AddComponent<MemoryDisplay>();
        scenes.CreateObject("Empty", root);

        menu.Init("1.2.3");

        Assert.Equal(["FPSDisplay", "Deep"], menu.Tools.Select(t => t.Name));
        Assert.All(root.Children, c => Assert.False(c.ActiveSelf));
        Assert.Equal("v 1.2.3", menu.infoMsg);
        Assert.True(menu.minimized);

        // Switching the frame-rate window on restarts its count.
        fps.frames = 50f;
        fps.Owner.SetActive(true);
        Assert.Equal(0f, fps.frames);
    }

    [Fact]
    public void A_folded_menu_keeps_its_place_as_a_share_of_the_screen()
    {
        var menu = new SceneManager(new FrameClock()).CreateObject("DebugRoot").AddComponent<DebugRoot>();
        menu.UpdateWinRect(450f, 800f);
        Assert.Equal(new Rect(202.5f, 16f, 70f, 25f), menu.winRect);
        Assert.Equal(800f, menu.currentScreenHeight);
    }

    [Fact]
    public void A_panel_drag_step_that_would_take_a_corner_off_the_screen_is_not_taken()
    {
        var screen = new Rect(0f, 0f, 1280f, 720f);
        var panel = new Rect(1000f, 100f, 200f, 100f);
        Assert.Equal(new Rect(1050f, 120f, 200f, 100f), DebuggerPanelBase.DragStep(panel, new Vector2(50f, 20f), screen));
        Assert.Equal(panel, DebuggerPanelBase.DragStep(panel, new Vector2(81f, 0f), screen));
        Assert.Equal(1, DebuggerPanelBase.VisibleCorners(new Rect(1100f, -1f, 200f, 100f), screen));
    }
}
#endif
