/*
 * Covers four small UI helpers on hand-built nodes, without any game screen: scrolling to an
 * element, showing a group by its height, queueing flipbook clips and fading the title. View
 * builds the scroll layout that the two scrolling tests share. The tests call updates, frame steps
 * and tween runners themselves with chosen times, so the results can be worked out by hand.
 */
using System.Numerics;
using Pellwick;
using Warhost.Battle;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Game.Tests.Ui.Effects;

public sealed class SmallBehaviourTests
{
    /// <summary>A 400 x 400 view over a content of the given size, anchored top-left, with a 50 x 50 element in it.</summary>
    private static (ScrollRect Scroll, RectTransform Content, RectTransform Element) View(Vector2 contentSize, Vector2 elementAt)
    {
        // With anchors and pivots at the top left, positions count right and down from that
        // corner, so Y is negative. An element at (175, -175) has its centre at (200, -200), the
        // middle of the 400 x 400 view.
        var canvas = new RectTransform("canvas") { SizeDelta = new Vector2(1000f, 1000f) };
        var node = canvas.CreateChild("scroll");
        node.SizeDelta = new Vector2(400f, 400f);
        var scroll = node.AddComponent<ScrollRect>();
        var content = node.CreateChild("content");
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = contentSize;
        scroll.Content = content;
        var element = content.CreateChild("element");
        element.AnchorMin = element.AnchorMax = element.Pivot = new Vector2(0f, 1f);
        element.AnchoredPosition = elementAt;
        element.SizeDelta = new Vector2(50f, 50f);
        return (scroll, content, element);
    }

    [Fact]
    public void Scrolling_to_an_element_centres_it_as_far_as_the_range_allows()
    {
        // Content 1200 x 1200: an element already at the view's centre (175, -175 from the top-left) stays put.
        var (scroll, content, element) = View(new Vector2(1200f, 1200f), new Vector2(175f, -175f));
        var before = scroll.NormalizedPosition;
        Assert.Equal(before, scroll.GetNormalizedScrollPositionToCenterElement(element));

        // The element's centre is now 600 along, which needs an offset of 600 - 200 = 400. The
        // range is 1200 - 400 = 800, so both axes land on 0.5.
        element.AnchoredPosition = new Vector2(575f, -575f);
        scroll.ScrollToCenter(element);
        Assert.Equal(new Vector2(0.5f, 0.5f), scroll.NormalizedPosition);
        Assert.Equal(new Vector2(-400f, 400f), content.AnchoredPosition);

        // Centre 1175 would need an offset of 975, beyond the range of 800, so it is held at the
        // far end. Vertically 0 is the bottom and 1 the top, hence (1, 0) here and (0, 1) for the
        // opposite corner.
        element.AnchoredPosition = new Vector2(1150f, -1150f);
        scroll.ScrollToCenter(element);
        Assert.Equal(new Vector2(1f, 0f), scroll.NormalizedPosition);
        element.AnchoredPosition = Vector2.Zero;
        scroll.ScrollToCenter(element);
        Assert.Equal(new Vector2(0f, 1f), scroll.NormalizedPosition);
    }

    [Fact]
    public void An_axis_with_nothing_to_scroll_keeps_its_position_without_dividing_by_zero()
    {
        // As wide as the view, taller than it: only the vertical axis moves.
        var (scroll, content, element) = View(new Vector2(400f, 1200f), new Vector2(300f, -575f));
        // The horizontal range is 400 - 400 = 0, so a distance of 50 has nothing to be divided by
        // and must come back as 0.
        Assert.Equal(Vector2.Zero, scroll.NormalizeScrollDistance(new Vector2(50f, 0f)));
        scroll.ScrollToCenter(element);
        Assert.False(float.IsNaN(scroll.NormalizedPosition.X) || float.IsNaN(scroll.NormalizedPosition.Y));
        // The element's centre is at 325, off the view's middle at 200, yet the content does not
        // move sideways.
        Assert.Equal(0f, content.AnchoredPosition.X);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
        // The extension method accepts a null transform and answers with an empty rectangle.
        Assert.Equal(Rect.Zero, ((RectTransform?)null).TransformBoundsTo(content));
    }

    [Theory]
    [InlineData(600f, true)]
    [InlineData(600.01f, false)]
    [InlineData(400f, true)]
    [InlineData(-100f, true)]
    [InlineData(-100.5f, false)]
    public void A_band_group_shows_inside_its_band_and_tolerance_only(float y, bool shown)
    {
        // Everything is anchored at zero, so y is the node's height above the root's origin
        // without further offsets.
        var root = new RectTransform("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero };
        var node = root.CreateChild("band");
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.AnchoredPosition = new Vector2(0f, y);
        var other = new RectTransform("other");
        var band = node.AddComponent<CanvasGroupAlphaOnPosition>();
        // The band runs from 0 to 500. The cases show a tolerance of 100 on either side with the
        // limits included: 600 and -100 are shown, 600.01 and -100.5 are not.
        band.Init(new Vector3(0f, 500f, 0f), new Vector3(0f, 0f, 0f), [other]);
        band.UiUpdate(0f);
        Assert.Equal(shown ? 1f : 0f, band.CG!.Alpha);
        // The listed node is not a child of the band, so it has to be switched on and off
        // separately from the group's alpha.
        Assert.Equal(shown, other.ActiveSelf);
    }

    [Fact]
    public void The_clip_queue_plays_in_order_with_each_delay_and_loop()
    {
        var node = new RectTransform("spine");
        node.AddComponent<Image>();
        var player = node.AddComponent<FlipbookPlayer>();
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", UiTexture.White, new Rect(0, 0, 1, 1))).ToArray();
        // Two frames at 4 a second make intro and one round of idle last 0.5 s each; wave's four
        // frames at 8 a second also take 0.5 s.
        player.AddAnimation("intro", frames[..2], 4f);
        player.AddAnimation("idle", frames[2..], 4f);
        player.AddAnimation("wave", frames, 8f);
        var sequencer = node.AddComponent<SpineUISequencer>();
        sequencer.spineUIPlayer = player;
        sequencer.clips =
        [
            new SpineUISequencer.SpineAnimClip("intro", 0f, false),
            new SpineUISequencer.SpineAnimClip("idle", 0f, true),
            new SpineUISequencer.SpineAnimClip("wave", 1.25f, false),
        ];
        sequencer.playWhenStart = true;
        UiSystem.StepFrame(node, 0f);
        // A second frame must not queue the clips again, so Started still holds one entry.
        UiSystem.StepFrame(node, 0f);
        Assert.Single(sequencer.spineAnimator!.Started);
        var state = sequencer.spineAnimator!;
        Assert.Equal("intro", state.Current!.Animation.Name);

        // intro lasts 0.5 s; idle then loops until it has played 1.25 s; wave holds its last frame.
        player.FrameStep(0.25f);
        // After 0.25 s at 4 frames a second, intro is on its second frame.
        Assert.Same(frames[1], node.GetComponent<Image>()!.Sprite);
        player.FrameStep(0.25f);
        Assert.Equal("idle", state.Current.Animation.Name);
        // The delay of 1.25 s counts from the start of idle, not from the end of a round. At 1 s
        // idle is still playing; 0.25 s later wave cuts in halfway through idle's third round.
        player.FrameStep(1f);
        Assert.Equal("idle", state.Current.Animation.Name);
        player.FrameStep(0.25f);
        Assert.Equal("wave", state.Current.Animation.Name);
        player.FrameStep(5f);
        // Frame 3 also ends idle, so the Started list below is needed to show that it was wave
        // that stopped on it.
        Assert.Same(frames[3], node.GetComponent<Image>()!.Sprite);
        Assert.Equal(["intro", "idle", "wave"], state.Started);
        Assert.Throws<ArgumentException>(() => state.AddAnimation("missing", false, 0f));
    }

    [Fact]
    public void The_title_shows_through_matching_fades_in_the_first_second_of_battle_and_the_menu_hides_it_at_once()
    {
        var runner = new TweenRunner();
        var node = new RectTransform("title");
        var title = node.AddComponent<TitleAnimationCtrl>();
        // A runner of its own lets the test drive the fade, and calling the handler directly
        // leaves the game's shared state alone.
        title.Runner = runner;
        try
        {
            title.OnGameStateChange(ResourceManager.GameState.Matching);
            Assert.Equal(1f, title.CG.Alpha);
            title.OnGameStateChange(ResourceManager.GameState.GameStart);
            runner.Update(0.5f, 0.5f);
            Assert.Equal(0.5f, title.CG.Alpha, 3);
            // Losing the game in mid-fade neither stops nor restarts the fade: it still ends one
            // second after the start.
            title.OnGameStateChange(ResourceManager.GameState.LoseGame);
            runner.Update(0.5f, 0.5f);
            Assert.Equal(0f, title.CG.Alpha, 3);

            title.OnGameStateChange(ResourceManager.GameState.Matching);
            title.OnGameStateChange(ResourceManager.GameState.GameStart);
            runner.Update(0.25f, 0.25f);
            title.OnGameStateChange(ResourceManager.GameState.MainMenu);
            Assert.Equal(0f, title.CG.Alpha);
            // Had the fade survived the menu, this step would write a new alpha.
            runner.Update(0.25f, 0.25f);
            Assert.Equal(0f, title.CG.Alpha);
        }
        finally
        {
            // Runs even when an assertion throws, so the title does not outlive the test.
            node.Destroy();
        }
    }
}
