using System.Numerics;
using Warhost.App;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Guide;
using Warhost.Battle.Input;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>
/// A new player's first run in the game window, from an empty data folder: every tutorial tap lands where the step
/// highlights (the frame's middle, or anywhere on the mask), found by the UI's own hit test, as a finger would.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TutorialWindowTests
{
    /// <summary>How far the run gets: every lesson up to the end.</summary>
    private const int ReachedStep = GuideControl.FinishedStep;

    private const long FrameBudget = 20000;

    /// <summary>World units from its goal at which the player stops steering.</summary>
    private const float ArrivedDistance = 1.5f;

    private readonly ITestOutputHelper _output;

    public TutorialWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void A_new_player_follows_the_highlighted_taps_from_the_first_battle_through_the_menu_lessons()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-tutorial-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            var player = new TutorialPlayer();
            var outcome = GameWindow.Run(dataDir, saves, seed: 5, frames: GameWindowStartupTests.MenuInViewFrames + FrameBudget, screenshotPath: null, width: 640, height: 360,
                everyFrame: player.Frame, screenshotRequest: player.TakeShot);

            Assert.Null(outcome.ScreenshotProblem);
            foreach (var shot in player.Shots)
            {
                _output.WriteLine("screenshot: " + shot);
            }

            _output.WriteLine($"steps: {string.Join(",", player.Steps)}; last {player.Steps.LastOrDefault()} after {player.Frames} frames");
            foreach (var miss in player.Misses.Distinct())
            {
                _output.WriteLine("a tap missed the highlight: " + miss);
            }

            Assert.Empty(player.Misses);
            Assert.Equal(Enumerable.Range(0, player.Steps[^1] + 1), player.Steps);
            Assert.True(player.Steps[^1] >= ReachedStep, $"the run stopped at step {player.Steps[^1]}");
            Assert.True(player.SawFirstBattle);
            Assert.True(player.SawPausedLesson, "no lesson paused the battle");
            Assert.Equal(0, player.PauseMismatches);

            // The finished tutorial is saved: the next run starts in the main menu.
            var saved = Warhost.Player.SavedProfile.TryRead(saves)!;
            Assert.Equal(GuideControl.FinishedStep, (int)saved.Collections["common"]["GuideCurrentStep"]!);
        }
        finally
        {
            Joystick.It?.Direction = Vector2.Zero;
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Plays like a new player: taps what is highlighted, steers where the tip says, leaves the results.</summary>
    private sealed class TutorialPlayer
    {
        private int _stuckFrames;
        private int _lastStep = -1;
        private string? _shot;

        /// <summary>Screenshots of the lessons that point at a control, one per step.</summary>
        public List<string> Shots { get; } = [];

        public string? TakeShot()
        {
            var shot = _shot;
            _shot = null;
            return shot;
        }

        public List<int> Steps { get; } = [];

        public List<string> Misses { get; } = [];

        public long Frames { get; private set; }

        public bool SawFirstBattle { get; private set; }

        public bool SawPausedLesson { get; private set; }

        public int PauseMismatches { get; private set; }

        public void Frame(Warhost.Engine.EngineHost host, UIManager ui)
        {
            Frames++;
            var guide = ui.GuideControl;
            if (Steps.Count == 0 || Steps[^1] != guide.CurrentGuideStep)
            {
                Steps.Add(guide.CurrentGuideStep);
                _stuckFrames = 0;
            }

            if (guide.CurrentGuideStep >= GuideControl.FinishedStep || ++_stuckFrames > StuckAfter(guide.CurrentGuideStep))
            {
                host.Quit();
                return;
            }

            SawFirstBattle |= guide.CurrentGuideStep <= GuideControl.BattleStepsEnd && ResourceManager.CurrentState == ResourceManager.GameState.GameStart;

            // The lessons pause the battle through its screen, which shows the pause it holds.
            var paused = BattleWorld.Current?.Paused ?? false;
            SawPausedLesson |= paused && ui.GamePanel.IsPause;
            PauseMismatches += paused != ui.GamePanel.IsPause ? 1 : 0;
            Steer(guide);
            if (ResourceManager.CurrentState is ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame && ui.EndPanelScreen.IsShown)
            {
                ui.Results.ContinueBtn.OnClick.Invoke();
                return;
            }

            // The second battle is a normal one: the player leaves it at once.
            if (guide.CurrentGuideStep == GuideControl.AfterSecondBattleStep && ResourceManager.CurrentState == ResourceManager.GameState.GameStart)
            {
                ui.GamePanel.OnExitBtnClick();
                return;
            }

            // Steps without a highlight wait for the player's own action: closing the chest or the offer.
            if (guide.CurrentGuideStep is GuideControl.ChestOpeningStep or GuideControl.FirstOfferStep && !guide.IsBlocking && Frames % 30 == 0)
            {
                CloseTopPopup(ui);
                return;
            }

            if (guide.CurrentGuideStep is GuideControl.FirstLevelCheckpoint or GuideControl.SecondLevelCheckpoint)
            {
                PlayUpToTheLessonLevel(ui, guide.CurrentGuideStep);
                return;
            }

            if (guide.IsBlocking || guide.funcTimer > 0f || _lastStep == guide.CurrentGuideStep && Frames % 10 != 0)
            {
                return;
            }

            _lastStep = guide.CurrentGuideStep;
            var view = ui.GuideView;
            view.Sync();
            if (guide.Frame is { Shown: true, Interactable: true } && view.FrameTarget is not null)
            {
                var name = UiWindowTests.ScreenshotPath($"tutorial-lesson-step{guide.CurrentGuideStep}.png");
                if (!Shots.Contains(name))
                {
                    // The highlight as the player sees it, kept before the tap.
                    Shots.Add(name);
                    _shot = name;
                    _lastStep = -1;
                    return;
                }

                Tap(ui, view.Frame, "frame");
            }
            else if (guide.Mask.Shown)
            {
                Tap(ui, view.Mask, "mask");
            }
        }

        /// <summary>Frames a step may take before the run counts as stuck: battles take longest.</summary>
        private static int StuckAfter(int step) => step switch
        {
            <= GuideControl.BattleStepsEnd => 4000,
            GuideControl.AfterSecondBattleStep or GuideControl.FirstLevelCheckpoint or GuideControl.SecondLevelCheckpoint => 3000,
            _ => 900,
        };

        /// <summary>Closes the newest pop-up as its exit would (the chest view, the offer).</summary>
        private static void CloseTopPopup(UIManager ui)
        {
            foreach (var root in new[] { ui.PopupPanelOverlayRoot, ui.PopupPanel3DRoot })
            {
                for (var i = root.ChildCount - 1; i >= 0; i--)
                {
                    if (root.GetChild(i) is { IsDestroyed: false, ActiveInHierarchy: true } node && node.GetComponent<Warhost.Ui.Popups.PopupPanelBase>() is { } popup)
                    {
                        popup.Close();
                        return;
                    }
                }
            }
        }

        /// <summary>
        /// At a level checkpoint the player plays battles until the race reaches the lesson's level: the level is
        /// raised here as a won battle would, then one battle is started from the main page and left.
        /// </summary>
        private void PlayUpToTheLessonLevel(UIManager ui, int step)
        {
            var player = ResourceManager.Player;
            var lesson = GuideControl.LessonLevel(step == GuideControl.FirstLevelCheckpoint ? GuideControl.RuneLessonLevelArg : GuideControl.EquipLessonLevelArg);
            switch (ResourceManager.CurrentState)
            {
                case ResourceManager.GameState.GameStart:
                    ui.GamePanel.OnExitBtnClick();
                    break;
                case ResourceManager.GameState.MainMenu when ui.StartPanel.Screen.IsShown && Frames % 30 == 0:
                    if (ui.PopupPanelOverlayRoot.Children.ToArray().LastOrDefault(c => !c.IsDestroyed)?.GetComponent<StartGamePopupPanel>() is { } prebattle)
                    {
                        prebattle.StartGameBtn.OnClick.Invoke();
                        break;
                    }

                    CloseTopPopup(ui);
                    player.GetPlayerLevel().Value = Math.Max(player.GetPlayerLevel().Value, lesson);
                    ui.StartPanel.OpenPanel(StartPanel.StartPanelType.main);
                    ui.StartPanel.StartMainPanel.StartBtn.OnClick.Invoke();
                    break;
            }
        }

        /// <summary>A tap at the middle of <paramref name="node"/>: whatever the UI's hit test finds there is clicked.</summary>
        private void Tap(UIManager ui, RectTransform node, string what)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            node.GetWorldCorners(corners);
            var middle = (corners[0] + corners[2]) * 0.5f;
            var hit = ui.Ui!.Raycast(middle);
            var handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
            if (handler != node)
            {
                Misses.Add($"{what} at step {ui.GuideControl.CurrentGuideStep} hit {hit?.Name ?? "nothing"}");
                return;
            }

            handler.GetComponent<Button>()!.OnClick.Invoke();
        }

        private static void Steer(GuideControl guide)
        {
            if (ResourceManager.CurrentState != ResourceManager.GameState.GameStart || BattleWorld.Current is not { } world)
            {
                return;
            }

            var entities = world.EntityManager;
            var me = world.CreateTeam.MyTeam;
            if (!entities.Exists(me))
            {
                return;
            }

            Vector3? Where(Warhost.Engine.Ecs.Entity team) =>
                entities.Exists(team) && !entities.GetComponent<TeamState>(team).DieSign ? entities.GetComponent<Translation>(team).Value : null;

            var here = entities.GetComponent<Translation>(me).Value;
            Vector3? goal = guide.CurrentGuideStep switch
            {
                1 => new Vector3(20f, 0f, 5f),
                2 => Where(guide.firstWildTeam),
                3 => new[] { guide.secondWildTeam1, guide.secondWildTeam2 }
                    .Where(t => entities.Exists(t) && entities.GetComponent<TeamData>(t).SoldierCount > 0).Select(Where).FirstOrDefault(),
                4 => Where(guide.EnemyTeam1),
                6 or 7 or 8 => Where(guide.EnemyTeam2),
                10 => guide.EnemyTeams.Select(Where).OfType<Vector3>().OrderBy(p => Vector3.Distance(p, here)).Cast<Vector3?>().FirstOrDefault(),
                _ => null,
            };
            // On top of its goal the player lets go: an army fights only where it stands, so a king steered on
            // through the enemy never finishes the fight the step waits for.
            var d = goal is { } g ? new Vector2(g.X - here.X, g.Z - here.Z) : Vector2.Zero;
            Joystick.It!.Direction = d.Length() > ArrivedDistance ? Vector2.Normalize(d) : Vector2.Zero;
        }
    }
}
