/*
 * Checks the flying currency icons: coins that drop, pause and spiral into a counter, cost icons
 * that arc from the counter to a target, an icon that follows a moving target, and the template
 * coin with its timed spiral. Each test that needs a hierarchy builds its own Scene, whose Frame
 * method advances the tweens and then the UI components by the same time. Seeded random sources
 * keep runs repeatable. Icons destroy themselves, so the layer's child count tells when an effect
 * is over.
 */
using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Game.Tests.Ui.Effects;

public sealed class CurrencyFlyEffectsTests
{
    /// <summary>A 1080 x 1080 root with the effects layer in the middle and a counter up in the top-right.</summary>
    private sealed class Scene
    {
        public Scene()
        {
            // Layer and root share a centre and size, so the counter's position in the layer is
            // simply its anchored position, (380, 480).
            Root = new RectTransform("root") { SizeDelta = new Vector2(1080f, 1080f) };
            Layer = Root.CreateChild("layer");
            Layer.SizeDelta = new Vector2(1080f, 1080f);
            Counter = Root.CreateChild("counter");
            Counter.AnchoredPosition = new Vector2(380f, 480f);
            Effects = new CurrencyFlyEffects { Runner = Runner, Random = new Random(3) };
        }

        public RectTransform Root { get; }

        public RectTransform Layer { get; }

        public RectTransform Counter { get; }

        public TweenRunner Runner { get; } = new();

        public CurrencyFlyEffects Effects { get; }

        public static BouncingGoldGetEffect Coin(RectTransform parent)
        {
            var node = parent.CreateChild("coin");
            node.AddComponent<Image>();
            return node.AddComponent<BouncingGoldGetEffect>();
        }

        public void Frame(float dt)
        {
            // Tweens go first, so components stepped in the same frame see the position the drop
            // tween has just set.
            Runner.Update(dt, dt);
            UiSystem.StepFrame(Root, dt);
        }
    }

    /// <summary>
    /// The rows fit the square root of height / 650 with the line at -178: from 400 the drop is 578
    /// and takes 0.943 s, from 200 it is 378 and takes 0.763 s, and a start on the line takes no
    /// time.
    /// </summary>
    [Theory]
    [InlineData(400f, 0.943f)]
    [InlineData(200f, 0.763f)]
    [InlineData(-178f, 0f)]
    public void Coins_fall_to_the_drop_line_in_the_square_root_of_their_height(float fromY, float seconds) =>
        Assert.Equal(seconds, BouncingGoldGetEffect.DropTime(fromY, CurrencyFlyEffects.DropLineY), 3);

    [Fact]
    public void A_gain_starts_every_coin_in_its_box_drops_it_on_the_line_and_ends_it_at_the_counter()
    {
        var scene = new Scene();
        var coins = scene.Effects.CreateGetEffectNew(scene.Layer, Scene.Coin, scene.Counter, 12);
        Assert.Equal(12, scene.Layer.ChildCount);
        var counterInLayer = new Vector3(380f, 480f, 0f);
        var starts = new List<Vector3>();
        foreach (var coin in coins)
        {
            var p = coin.RectTransform.LocalPosition3D;
            starts.Add(p);
            Assert.InRange(p.X, -400f, 400f);
            Assert.InRange(p.Y, 200f, 400f);
            // A coin's centre lies straight below its start on the drop line, so the drop is
            // vertical, and timer1 holds that drop's duration.
            Assert.Equal(new Vector3(p.X, -178f, 0f), coin.center);
            Assert.Equal(counterInLayer, coin.destination);
            Assert.Equal(BouncingGoldGetEffect.DropTime(p.Y, -178f), coin.timer1, 4);
        }

        // Each coin sits on its line after its drop and pause, then spirals in and is gone within 0.5 of the counter.
        var landed = new HashSet<BouncingGoldGetEffect>();
        var lastSeen = new Dictionary<BouncingGoldGetEffect, Vector3>();
        // The loop ends when the layer is empty or after 240 frames, which is 8 s. A coin that
        // never arrives therefore fails the child count below instead of hanging the test.
        for (var frame = 0; frame < 30 * 8 && scene.Layer.ChildCount > 0; frame++)
        {
            scene.Frame(1f / 30f);
            foreach (var coin in coins.Where(c => !c.RectTransform.IsDestroyed))
            {
                // A coin counts as landed only while init is still false, so one that crosses the
                // line's height later in its spiral is not mistaken for a landing.
                if (!coin.init && MathF.Abs(coin.RectTransform.LocalPosition3D.Y + 178f) < 0.01f)
                {
                    landed.Add(coin);
                }

                // Keeps the last position before the coin is destroyed. A coin may cover its final
                // stretch within a single frame, hence the loose bound of 40 below.
                lastSeen[coin] = coin.RectTransform.LocalPosition3D;
            }
        }

        Assert.Equal(0, scene.Layer.ChildCount);
        Assert.Equal(12, landed.Count);
        Assert.All(lastSeen.Values, p => Assert.True(Vector3.Distance(p, counterInLayer) < 40f, $"last seen at {p}"));

        // A new gain clears the icons still flying from the last.
        scene.Effects.CreateGetEffectNew(scene.Layer, Scene.Coin, scene.Counter, 3);
        scene.Effects.CreateGetEffectNew(scene.Layer, Scene.Coin, scene.Counter, 2);
        Assert.Equal(2, scene.Layer.ChildCount);
        // A gain of 0 spawns nothing but still clears the 2 icons in flight.
        scene.Effects.CreateGetEffectNew(scene.Layer, Scene.Coin, scene.Counter, 0);
        Assert.Equal(0, scene.Layer.ChildCount);
    }

    [Fact]
    public void A_coins_spiral_takes_the_same_path_at_thirty_and_at_a_hundred_and_forty_four_frames_a_second()
    {
        // Flies one coin at the given frame rate and returns its last position before the given
        // time. Arrival is when the coin is destroyed, and stays NaN if that doesn't happen within
        // 10 s. Each call uses the same seed, so the frame rate is the only difference between two
        // runs.
        Vector3 After(float seconds, int fps, out float arrival)
        {
            var scene = new Scene();
            var coin = Scene.Coin(scene.Layer);
            coin.Runner = scene.Runner;
            coin.Random = new Random(11);
            coin.Shoot(new Vector3(-300f, 300f, 0f), new Vector3(-300f, -178f, 0f), new Vector3(380f, 480f, 0f));
            var dt = 1f / fps;
            var at = Vector3.Zero;
            arrival = float.NaN;
            for (var t = 0f; t < 10f; t += dt)
            {
                scene.Frame(dt);
                if (coin.RectTransform.IsDestroyed)
                {
                    arrival = t;
                    break;
                }

                if (t < seconds)
                {
                    at = coin.RectTransform.LocalPosition3D;
                }
            }

            return at;
        }

        var slow = After(1.6f, 30, out var slowArrival);
        var fast = After(1.6f, 144, out var fastArrival);
        // The last samples before 1.6 s can lie up to about one slow frame apart, so the two
        // positions are compared with a margin and not for equality.
        Assert.True(Vector3.Distance(slow, fast) < 30f, $"{slow} against {fast}");
        Assert.False(float.IsNaN(slowArrival) || float.IsNaN(fastArrival));
        Assert.True(MathF.Abs(slowArrival - fastArrival) < 0.15f, $"{slowArrival} s against {fastArrival} s");
    }

    [Fact]
    public void A_cost_flies_icons_from_the_counter_on_an_arc_and_hides_them_before_they_go()
    {
        var scene = new Scene();
        var icons = scene.Effects.CreateCostEffect2Target(scene.Layer, Scene.Coin, scene.Counter, 4, new Vector2(-200f, -300f));
        Assert.Equal(4, icons.Count);
        foreach (var icon in icons)
        {
            Assert.Equal(new Vector3(380f, 480f, 0f), icon.startPos);
            // The coin factory also attaches the bouncing effect. It has to be off here, or two
            // components would both move the icon.
            Assert.False(icon.RectTransform.GetComponent<BouncingGoldGetEffect>()!.Enabled);
            Assert.InRange(icon.randomOffsetX, -270f, 270f);
            Assert.Equal(1f, icon.LifeTime);
        }

        var fly = icons[0];
        var straightHalf = Vector3.Lerp(fly.startPos, new Vector3(-200f, -300f, 0f), 0.5f);
        // PositionAt takes the remaining life, not the elapsed time: 1 gives the start and 0 the
        // target.
        Assert.Equal(fly.startPos, fly.PositionAt(1f));
        Assert.Equal(new Vector3(-200f, -300f, 0f), fly.PositionAt(0f));
        var half = fly.PositionAt(0.5f);
        // Halfway, the arc is off the straight line by the full random offset, and in X only. The
        // straight midpoint is (90, 90), so the icon is at 90 plus its offset, 90.
        Assert.Equal(straightHalf.X + fly.randomOffsetX, half.X, 3);
        Assert.Equal(straightHalf.Y, half.Y, 3);

        for (var i = 0; i < 10; i++)
        {
            scene.Frame(0.1f);
        }

        // After ten steps of 0.1 s the one-second life is used up, but the icons are still on the
        // layer. The next short step makes them transparent, and they are destroyed only later.
        Assert.Equal(4, scene.Layer.ChildCount);
        var image = fly.RectTransform.GetComponent<Image>()!;
        scene.Frame(0.05f);
        Assert.Equal(0f, image.Color.A);
        for (var i = 0; i < 10; i++)
        {
            scene.Frame(0.1f);
        }

        Assert.Equal(0, scene.Layer.ChildCount);
    }

    [Fact]
    public void An_icon_following_a_moving_target_ends_where_the_target_is_and_disabling_destroys_it()
    {
        var scene = new Scene();
        var node = scene.Layer.CreateChild("icon");
        var fly = node.AddComponent<UI_Fly_2_Target>();
        fly.Init(1f, scene.Counter, new Vector3(0f, -20f, 0f), 0f);
        for (var i = 0; i < 9; i++)
        {
            scene.Counter.AnchoredPosition += new Vector2(10f, 0f);
            scene.Frame(0.1f);
        }

        // Nine moves of 10 take the counter from 380 to 470, and the offset of -20 makes the
        // target (470, 460). With 0.1 of the life left, the icon is nine tenths of the way there
        // from the layer's centre.
        Assert.Equal(470f, fly.TargetPos.X, 3);
        Assert.Equal(0.1f, fly._lifetime, 3);
        Assert.True(Vector3.Distance(new Vector3(470f, 460f, 0f) * 0.9f, node.LocalPosition3D) < 0.01f);
        // Disabling the component destroys its node, so it can't be used to pause a flight.
        fly.Enabled = false;
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void The_template_coin_switches_to_its_tight_spiral_and_is_gone_after_three_seconds()
    {
        var scene = new Scene();
        var node = scene.Layer.CreateChild("coin");
        var coin = node.AddComponent<GoldGetEffect>();
        coin.Runner = scene.Runner;
        coin.Random = new Random(5);
        coin.Shoot(new Vector3(0f, 200f, 0f), Vector3.Zero, 1f, new Vector3(300f, 400f, 0f), fast: false);
        Assert.InRange(coin.timer1, 0.5f, 1f);
        var switched = -1f;
        for (var t = 0f; !node.IsDestroyed && t < 5f; t += 1f / 30f)
        {
            scene.Frame(1f / 30f);
            if (switched < 0f && coin.second_phase)
            {
                // Records the time of the first frame in the second phase, when the coin begins to
                // circle its destination instead of its first centre. The switch is noticed at
                // most one frame late, 0.033 s, which the margin of 0.04 covers.
                switched = coin.elapsed_time;
                Assert.Equal(coin.destination, coin.center);
            }
        }

        Assert.True(node.IsDestroyed);
        Assert.InRange(switched, coin.timer1, coin.timer1 + 0.04f);
        Assert.InRange(coin.elapsed_time, 3f, 3.04f);
    }
}
