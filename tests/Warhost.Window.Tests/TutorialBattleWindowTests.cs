/*
 * Runs the whole game window and lets one ScreenPlayer object steer it through three callbacks:
 * Frame looks at the game and decides, Read hands over the mouse state it chose, and TakeShot
 * hands over a pending screenshot path. Frame works as a ladder of early returns, so an earlier
 * case such as a queued click, a finished battle or a highlighted control wins over steering the
 * king. Nothing is asserted while the game runs; the player only records steps, problems, shots
 * and lock-on measurements. The test checks those records once the run has ended, which happens
 * when the player quits or the frame limit is reached.
 */
using System.Numerics;
using LogicSystem;
using Warhost.App;
using Warhost.Battle;
using Warhost.BattleView.Hud;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Xunit.Abstractions;
using static Warhost.Tests.TutorialScreenReader;

namespace Warhost.Window.Tests;

/// <summary>
/// A new profile's first battle in the window, played with the mouse from what the screen shows: the guide's mask
/// and frame are clicked, the king is dragged toward the arrows at the screen's edge, the armies' signs, or neutral
/// troops in view, and the result panel's button is clicked. Screenshots of the lessons are kept for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TutorialBattleWindowTests
{
    private const double FiveMinutes = 5 * 60;

    private readonly ITestOutputHelper _output;

    public TutorialBattleWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void A_new_player_following_the_screen_wins_the_tutorial_battle_within_five_minutes()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-tutorial-battle-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            var player = new ScreenPlayer(1280, 720);
            var outcome = GameWindow.Run(dataDir, saves, seed: 5, frames: 12_000, screenshotPath: null, width: 1280, height: 720,
                everyFrame: player.Frame, screenshotRequest: player.TakeShot, mouse: player.Read);

            // Written before the first assertion, so a failing run still leaves its steps and
            // screenshot paths in the test output.
            _output.WriteLine($"battle: {player.BattleSeconds:0} s of game time, {player.Frames} frames; steps {string.Join(",", player.Steps)}");
            foreach (var shot in player.Shots)
            {
                _output.WriteLine("screenshot: " + shot);
            }

            Assert.Null(outcome.ScreenshotProblem);
            // The same problem can be recorded on many frames; Distinct keeps the failure message
            // short.
            Assert.Empty(player.Lost.Distinct());
            // Without this check the tip-over-name test would pass on a run in which no tip was
            // ever compared with the name.
            Assert.True(player.TipFramesChecked > 0, "no tip showed beside the army's name to be checked");
            Assert.True(player.Won, $"the battle was not won (steps {string.Join(",", player.Steps)})");
            Assert.True(player.BattleSeconds <= FiveMinutes, $"the battle took {player.BattleSeconds:0} s");
            Assert.True(player.ReachedMenu, "the result panel's button did not lead back to the menu");
            // Must stand beside the next assertion, since Assert.All passes on an empty list.
            // There, a king who walked 10 units must have covered at least 7 of them in the army's
            // direction.
            Assert.NotEmpty(player.Locks);
            Assert.All(player.Locks, l => Assert.True(l.Toward >= 0.7f * l.Walked, $"after a lock-on the king walked {l.Walked:0.0}, {l.Toward:0.0} of it toward the army"));
            var (enemy, mine) = Assert.NotNull(player.StrongerLesson);
            Assert.True(enemy > mine, $"the stronger enemy shows {enemy} against the player's {mine}");

            foreach (var shot in player.Shots)
            {
                using var image = new ScreenshotImage(shot);
                Assert.True(image.DistinctSampledColours() > 20, $"{shot} is nearly blank");
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The mouse of a player who reads the screen: the guide's highlights, the arrows, what is in view.</summary>
    private sealed class ScreenPlayer(int width, int height)
    {
        /// <summary>
        /// Distance on screen between king and goal below which the player stops dragging.
        /// </summary>
        private const float ArrivedPixels = 40f;

        /// <summary>
        /// Mouse states still to be played, one per frame. While any are left, Frame makes no new
        /// decision.
        /// </summary>
        private readonly Queue<(Vector2 At, bool Down)> _script = new();
        private readonly HashSet<string> _shotNames = [];
        /// <summary>
        /// Steps whose covered name is already reported, so each step adds at most one such
        /// problem.
        /// </summary>
        private readonly HashSet<int> _tipOverName = [];
        private Vector2 _mouse = new(-100f, -100f);
        private bool _down;
        /// <summary>
        /// True once the button has been pressed at the window's centre; only then may Steer pull
        /// the mouse away from there.
        /// </summary>
        private bool _dragging;
        private string? _shot;
        /// <summary>
        /// Clock time of the first battle frame; negative until the battle has started.
        /// </summary>
        private double _battleStart = -1;
        /// <summary>
        /// The lock-on being measured: where the king stood at the click, which army was clicked,
        /// and the frame from which the walking time is counted.
        /// </summary>
        private (Vector3 King, int Army, int Frame)? _lock;

        public List<int> Steps { get; } = [];

        public List<string> Lost { get; } = [];

        public List<string> Shots { get; } = [];

        /// <summary>Per lock-on: how far the king walked, and how much of that went toward the locked army.</summary>
        public List<(float Walked, float Toward)> Locks { get; } = [];

        public (long Enemy, long Mine)? StrongerLesson { get; private set; }

        public long Frames { get; private set; }

        /// <summary>Frames in which a tip showed beside the army's drawn name.</summary>
        public int TipFramesChecked { get; private set; }

        public double BattleSeconds { get; private set; }

        public bool Won { get; private set; }

        public bool ReachedMenu { get; private set; }

        /// <summary>The mouse as raylib reports it: window pixels, y down.</summary>
        public MouseSample Read() => new(new Vector2(_mouse.X, height - _mouse.Y), _down);

        /// <summary>
        /// Hands each requested path over once and then returns null until Shot asks for another.
        /// </summary>
        public string? TakeShot()
        {
            var shot = _shot;
            _shot = null;
            return shot;
        }

        public void Frame(Warhost.Engine.EngineHost host, UIManager ui)
        {
            Frames++;
            var guide = ui.GuideControl;
            if (Steps.Count == 0 || Steps[^1] != guide.CurrentGuideStep)
            {
                Steps.Add(guide.CurrentGuideStep);
                Console.WriteLine($"tutorial battle: step {guide.CurrentGuideStep} at frame {Frames}, {BattleSeconds:0} s");
            }

            // A click in progress is played to its end before the screen is read again; otherwise
            // a new decision could replace the press or the release.
            if (_script.TryDequeue(out var next))
            {
                (_mouse, _down) = next;
                return;
            }

            var state = ResourceManager.CurrentState;
            if (state == ResourceManager.GameState.GameStart && _battleStart < 0)
            {
                _battleStart = host.Clock.Time;
            }

            // The time is updated before Won is set further down, so it includes the first frame
            // of the win and then stays fixed.
            if (_battleStart >= 0 && !Won)
            {
                BattleSeconds = host.Clock.Time - _battleStart;
            }

            // Two ways to end: 330 s of battle (300 + 30), which leaves room for the time
            // assertion to fail with a real figure, or the main menu after the last battle step.
            if (BattleSeconds > FiveMinutes + 30 || (guide.CurrentGuideStep > GuideControl.BattleStepsEnd && state == ResourceManager.GameState.MainMenu))
            {
                ReachedMenu = guide.CurrentGuideStep > GuideControl.BattleStepsEnd;
                host.Quit();
                return;
            }

            if (state is ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame)
            {
                Won |= state == ResourceManager.GameState.WinGame;
                Let();
                var back = ui.RewardScreens.ResultPanel.BackStartBtn.RectTransform;
                // Shot comes last so that the picture is asked for only when the button can be
                // used. It returns false that first time, which puts the click on a later frame
                // than the request.
                if (ui.RewardScreens.ResultPanel.Interactive && back.ActiveInHierarchy && Shot("result"))
                {
                    Click(Centre(back));
                }

                return;
            }

            if (state != ResourceManager.GameState.GameStart)
            {
                Let();
                return;
            }

            var view = ui.GuideView;
            // Done before the tip check and the click, which both take rectangles from this view.
            view.Sync();
            var step = guide.CurrentGuideStep;
            CheckTipsClearOfTheArmyName(view, step);
            if (!guide.IsBlocking && guide.funcTimer <= 0f && (guide.Mask.Shown || guide.Frame is { Shown: true, Interactable: true }))
            {
                // The frame is clicked when it is usable and has a target; in the remaining cases
                // the click goes to the middle of the mask.
                var frameShown = guide.Frame is { Shown: true, Interactable: true } && view.FrameTarget is not null;
                if (Shot($"step{step}"))
                {
                    Click(Centre(frameShown ? view.Frame : view.Mask));
                }

                return;
            }

            var goal = Goal(step, out var pointed);
            if (step is 2 or 3 && !guide.IsBlocking && guide.funcTimer <= 0f)
            {
                // At these two steps a player with nothing to head for is stuck, so it counts as a
                // problem even if the battle is won later.
                if (!pointed)
                {
                    Lost.Add($"step {step}: neutral troops neither in view nor pointed at");
                }
                else
                {
                    Shot($"step{step}-troops");
                }
            }

            // Keeps only the first reading. If either sign gives no number the pattern fails and
            // the next frame tries again.
            if (step == 6 && StrongerLesson is null && guide.GuideTips.Visible && SignPower(mine: false) is { } enemy && SignPower(mine: true) is { } me)
            {
                StrongerLesson = (enemy, me);
            }

            // The king gets 30 frames to walk after the click has played out. A click decided at
            // frame 1000 stores 1004 and is measured at frame 1034 at the earliest.
            if (_lock is { } held && Frames - held.Frame >= 30)
            {
                Locks.Add(Toward(held.King, KingWorld(), ArmyWorld(held.Army)));
                _lock = null;
            }

            // Takes at most two measurements, one at a time, and only while no army is selected,
            // so that the walk measured comes from this click.
            if (step == GuideControl.BattleStepsEnd - 1 && pointed && goal is { } army && InView(army) && _lock is null && Locks.Count < 2
                && Battle.Input.Joystick.It is { SelectedLayer: 0 or Battle.Input.Joystick.EnvironmentLayer })
            {
                // The last armies are locked on with a click: the king must then walk to the target on his own.
                Let();
                // The 4 added frames match the four mouse states that Click queues.
                _lock = (KingWorld(), ArmyAt(army), (int)Frames + 4);
                Click(army);
                return;
            }

            // The mouse stays released and outside the window during the measurement; a drag here
            // would make the king's walk prove nothing about the lock.
            if (_lock is not null)
            {
                return;
            }

            // A lock that holds walks the king on its own; the player drags only when nothing is locked.
            if (Battle.Input.Joystick.It is { SelectedLayer: not (0 or Battle.Input.Joystick.EnvironmentLayer) } && step == GuideControl.BattleStepsEnd - 1)
            {
                Let();
                return;
            }

            Steer(goal, guide.IsBlocking);
        }

        /// <summary>A tip that shows while the player's army name is drawn must leave the name readable.</summary>
        private void CheckTipsClearOfTheArmyName(Warhost.Ui.Guide.GuideView view, int step)
        {
            if (BattleWorld.Current is not { } world || !TeamUIUpdateSystem.teamHeadUIData.TryGetValue(world.CreateTeam.MyTeam, out var head))
            {
                return;
            }

            var name = head.teamHeadUI.nameT;
            // A name that is hidden, blank or almost transparent cannot be covered, so such frames
            // are not counted as checked.
            if (!name.RectTransform.ActiveInHierarchy || string.IsNullOrWhiteSpace(name.Text) || CanvasGroup.Resolve(name.RectTransform).Alpha <= 0.05f)
            {
                return;
            }

            var label = MainPageWindowTests.ScreenRect(name.RectTransform);
            foreach (var tips in new[] { view.GuideTips, view.KingTips })
            {
                if (!tips.RectTransform.ActiveInHierarchy || tips.CanvasGroup.Alpha <= 0.05f)
                {
                    continue;
                }

                TipFramesChecked++;
                var tip = MainPageWindowTests.ScreenRect(tips.RectTransform);
                // The overlap test has to come first: Add marks the step as reported, and a frame
                // without overlap would otherwise use up its one report.
                if (MainPageWindowTests.Overlap(tip, label) && _tipOverName.Add(step))
                {
                    Lost.Add($"step {step}: the tip '{tips.tipsT.Text}' at {tip} covers the army's name at {label}");
                    Shot($"step{step}-tip-over-name");
                }
            }
        }

        /// <summary>A screenshot of this moment, once per name; true when the moment was already kept.</summary>
        private bool Shot(string name)
        {
            // The false on first use makes callers wait a frame, so the picture shows the control
            // before it is clicked.
            if (_shotNames.Add(name))
            {
                _shot = UiWindowTests.ScreenshotPath($"tutorial-battle-{name}.png");
                Shots.Add(_shot);
                return false;
            }

            return true;
        }

        /// <summary>
        /// Queues move, press, release and move away, starting with the next frame. Clearing the
        /// drag flag makes a later Steer begin with a fresh press at the centre.
        /// </summary>
        private void Click(Vector2 at)
        {
            _dragging = false;
            _script.Enqueue((at, false));
            _script.Enqueue((at, true));
            _script.Enqueue((at, false));
            _script.Enqueue((new Vector2(-100f, -100f), false));
        }

        /// <summary>
        /// Releases the button and parks the mouse outside the window, so it rests on no control.
        /// </summary>
        private void Let()
        {
            _dragging = false;
            (_mouse, _down) = (new Vector2(-100f, -100f), false);
        }

        private void Steer(Vector2? goal, bool blocked)
        {
            // Both points are in screen pixels. A goal 30 right and 40 up of the king is 50 away,
            // over the limit of 40, and gives the direction (0.6, 0.8).
            var d = goal is { } g ? g - King() : Vector2.Zero;
            if (goal is null || blocked || d.Length() < ArrivedPixels)
            {
                // On top of its goal the player lets go: an army fights where it stands.
                Let();
                return;
            }

            var centre = new Vector2(width, height) / 2f;
            // A drag needs two frames: the first only presses at the centre, and later ones hold
            // the button DragLength away from it in the goal's direction.
            if (!_dragging)
            {
                (_mouse, _down, _dragging) = (centre, true, true);
                return;
            }

            (_mouse, _down) = (centre + (Vector2.Normalize(d) * DragLength), true);
        }

        private static Vector2 Centre(RectTransform node)
        {
            // Corners 0 and 2 are taken as opposite, so their average is the middle: (100, 50) and
            // (300, 150) give (200, 100).
            Span<Vector2> corners = stackalloc Vector2[4];
            node.GetWorldCorners(corners);
            return (corners[0] + corners[2]) * 0.5f;
        }

        private bool InView(Vector2 p) => p.X > 0f && p.Y > 0f && p.X < width && p.Y < height;

        /// <summary>How far the king went, and how far toward the army (where the army stands now).</summary>
        private static (float Walked, float Toward) Toward(Vector3 from, Vector3 to, Vector3 army)
        {
            // Height is ignored; only movement over the ground in X and Z counts.
            var walked = new Vector2(to.X - from.X, to.Z - from.Z);
            var aim = new Vector2(army.X - from.X, army.Z - from.Z);
            // Toward is the walk projected onto the line to the army. A walk of (3, 4) with the
            // army straight along X gives 5 walked and 3 toward, a share of 0.6. An army on the
            // starting point has no direction to normalise, so it yields 0.
            return (walked.Length(), aim.LengthSquared() > 0f ? Vector2.Dot(walked, Vector2.Normalize(aim)) : 0f);
        }
    }
}
