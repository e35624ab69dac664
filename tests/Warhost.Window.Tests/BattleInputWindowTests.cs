using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Input;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Input.Gestures;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>
/// The battle's HUD and touch stick in the window, driven through the pointer feed by a scripted mouse: presses on
/// the HUD stay with the HUD, a drag from a spell button aims the spell and does not steer, a click shorter than a
/// frame counts once, and a spell under its "no target" mark cannot be dragged out.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BattleInputWindowTests
{
    private readonly ITestOutputHelper _output;

    public BattleInputWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>The mouse as the device reports it: raylib's top-left, y-down pixels.</summary>
    private sealed class ScriptedMouse
    {
        public Vector2 Position;
        public bool Down;

        public MouseSample Read() => new(Position, Down);
    }

    /// <summary>What the stick and the item bar did while a step of the script ran.</summary>
    private sealed class Seen
    {
        public int Gestures;
        public int Taps;
        public bool Steered;
        public bool Marker;
        public bool Stick;
        public int Uses;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1600, 900)]
    public void Hud_presses_stay_with_the_hud_and_quick_clicks_count_once(int width, int height)
    {
        var ui = new UiSystem();
        var runner = new TweenRunner();
        var autoFocus = Joystick.AutoFocusTeam;
        Joystick.AutoFocusTeam = false;
        try
        {
            using var battle = HeadlessBattle.Start(5, 10, ResourceManager.DefaultGameTime, (host, world) => BattleViews.ComposeHeadless(host, world, ui, runner));
            var manager = UIManager.It!.GamePanel.ItemManager;
            var exit = UIManager.It.GamePanel.ExitBtn!.RectTransform;
            var mouse = new ScriptedMouse();
            var drawer = new UiFrameDrawer(ui, runner) { PointerFeed = new RaylibPointerFeed(mouse.Read) };
            var stick = battle.Host.Scenes.CreateObject("Joystick").AddComponent<Joystick>();
            stick.Battle = battle.World;
            stick.Pointers = drawer.Pointers;
            stick.Ui = ui;
            stick.GameState = ResourceManager.CurrentState;

            var seen = new Seen();
            stick.Tap.StateChanged += g =>
            {
                seen.Gestures++;
                seen.Taps += g.State == GestureState.Ended ? 1 : 0;
            };
            stick.Pan.StateChanged += _ => seen.Gestures++;
            battle.World.UseItemRequest = _ => seen.Uses++;

            var steps = new List<Action>();
            bool? usable = null;
            var results = new Dictionary<string, Seen>();
            void Record(string name) => steps.Add(() =>
            {
                results[name] = new Seen { Gestures = seen.Gestures, Taps = seen.Taps, Steered = seen.Steered, Marker = seen.Marker, Stick = seen.Stick, Uses = seen.Uses };
                seen = new Seen();
            });
            Vector2 Screen(Vector2 yUp) => new(yUp.X, height - yUp.Y);
            Vector2 Centre(RectTransform node)
            {
                Span<Vector2> corners = stackalloc Vector2[4];
                node.GetWorldCorners(corners);
                return Screen((corners[0] + corners[2]) * 0.5f);
            }

            void Idle(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    steps.Add(() => { });
                }
            }

            void Press(Func<Vector2> at) => steps.Add(() => { mouse.Position = at(); mouse.Down = true; });
            void Release() => steps.Add(() => mouse.Down = false);
            void MoveTo(Func<Vector2> to, int frames)
            {
                Vector2? from = null;
                for (var i = 1; i <= frames; i++)
                {
                    var share = i / (float)frames;
                    steps.Add(() =>
                    {
                        from ??= mouse.Position;
                        mouse.Position = Vector2.Lerp(from.Value, to(), share);
                    });
                }
            }

            // Down and up between two frames: the device is sampled once while held, as an event poll would be.
            void QuickClick(Func<Vector2> at) => steps.Add(() =>
            {
                mouse.Position = at();
                mouse.Down = true;
                drawer.PointerFeed.Sample();
                mouse.Down = false;
            });

            UIItem Item(int i) => manager.uIItems[i];
            Vector2 Field() => new(width * 0.35f, height * 0.45f);

            Idle(4);
            Record("start");

            // Taps on every HUD button while the items still cool down: slow ones and ones shorter than a frame.
            for (var i = 0; i < 3; i++)
            {
                var n = i;
                Press(() => Centre(Item(n).RectTransform));
                Idle(2);
                Release();
                Idle(2);
                QuickClick(() => Centre(Item(n).RectTransform));
                Idle(2);
            }

            Record("item taps");

            // The bar ready, the first item under its "no target" mark: dragged out onto the field, nothing is cast.
            steps.Add(() =>
            {
                manager.Update(StartCoolDown, false, null);
                Item(0).ItemData.CanManual = true;
                usable = false;
            });
            Press(() => Centre(Item(0).RectTransform));
            MoveTo(Field, 8);
            Release();
            Idle(2);
            Record("padlocked drag");

            // Usable, the same drag aims and casts once; the stick stays still all the while.
            steps.Add(() =>
            {
                usable = true;
            });
            Press(() => Centre(Item(0).RectTransform));
            MoveTo(Field, 8);
            Release();
            Idle(2);
            Record("drag cast");

            // A click shorter than a frame on a ready item casts it once.
            steps.Add(() => Item(0).ReleaseFail());
            QuickClick(() => Centre(Item(0).RectTransform));
            Idle(3);
            Record("quick item click");

            QuickClick(() => Centre(exit));
            Idle(3);
            Record("exit click");

            // On the field the same quick click is one tap for the stick.
            QuickClick(Field);
            Idle(3);
            Record("field click");

            var frame = 0;
            battle.Host.AfterUpdate += _ =>
            {
                if (frame < steps.Count)
                {
                    steps[frame]();
                }

                frame++;
                if (usable is { } forced)
                {
                    // Kept after the bar's own usability pass of each frame.
                    Item(0).canUse = forced;
                }

                seen.Steered |= stick.Direction != Vector2.Zero;
                seen.Marker |= stick.FocusUIShown;
                seen.Stick |= stick.IsJoyStickShow;
            };
            drawer.Attach(battle.Host);
            var window = new DesktopWindow(battle.Host, new WindowOptions { Width = width, Height = height, FrameLimit = steps.Count + 1 });
            window.AddDrawer(drawer);
            window.Run();

            foreach (var (name, r) in results)
            {
                _output.WriteLine($"{name}: gestures {r.Gestures}, taps {r.Taps}, steered {r.Steered}, marker {r.Marker}, stick {r.Stick}, uses {r.Uses}");
            }

            foreach (var name in new[] { "item taps", "padlocked drag", "drag cast", "quick item click", "exit click" })
            {
                var r = results[name];
                Assert.True(r is { Gestures: 0, Steered: false, Marker: false, Stick: false }, $"{name}: the stick saw a HUD press");
            }

            Assert.Equal(0, results["item taps"].Uses);
            Assert.Equal(0, results["padlocked drag"].Uses);
            Assert.Equal(1, results["drag cast"].Uses);
            Assert.Equal(1, results["quick item click"].Uses);
            Assert.Equal(1, results["field click"].Taps);
            Assert.True(battle.World.GameOver.GameOver, "the exit button's quick click was not seen");
        }
        finally
        {
            Joystick.AutoFocusTeam = autoFocus;
            HudCamera.Clear();
        }
    }

    private const float StartCoolDown = GameItemManager.StartPublicCoolTime + 1f;
}
