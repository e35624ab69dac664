using System.Collections;
using System.Globalization;
using Warhost.Backend;
using Warhost.Battle.Guide;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Battle;

/// <summary>
/// The tutorial controller: a fixed script of steps 0 to 42. Steps 0 to 11 run the first battle, 12 to 41 lead
/// through the main menu, 42 means finished. The step is read by the battle and the menus to hold back offers and
/// pop-ups; the saved step (<see cref="PlayerData.GuideCurrentStep"/>) is the checkpoint a later run resumes at.
/// What a step shows (tips, mask, highlight frame) is held here for the view to draw; what it needs of the screens
/// goes through <see cref="Screens"/>.
/// </summary>
public sealed partial class GuideControl : Component
{
    /// <summary>The last step of the tutorial proper.</summary>
    public static int totalGuideStep = 41;

    /// <summary>The two checkpoints at which the tutorial waits for the player's level.</summary>
    public const int FirstLevelCheckpoint = 28;
    public const int SecondLevelCheckpoint = 35;

    /// <summary>The step that means the tutorial is over.</summary>
    public const int FinishedStep = 42;

    /// <summary>A resume at this step or below plays the tutorial battle again.</summary>
    public const int LastBattleResumeStep = 10;

    /// <summary>Seconds from start-up to the first step.</summary>
    public const float FirstStepDelay = 1f;

    // A player who has already passed these levels (an older save, another device) skips the early lessons or all.
    private const int SkipToCheckpointAbove = 2;
    private const int SkipAllAbove = 10;

    private static readonly object BlockOwner = new();

    private bool _blocking;

    // The step whose set-up has run; its per-frame wait runs only then (not in the second before a resumed step).
    private int _setUpStep = -1;

    /// <summary>The live tutorial controller, if one was made (the battle reads its step).</summary>
    public static GuideControl? It { get; private set; }

    /// <summary>The tip bubble of the battle steps.</summary>
    public GuideTips GuideTips { get; } = new();

    /// <summary>The tip bubble of the menu steps and of battle steps 0, 5 and 7.</summary>
    public GuideTips KingTips { get; } = new();

    /// <summary>The full-screen mask: while shown it takes every touch; its tap is the step's tap-anywhere.</summary>
    [FormerName("allMaskBtn")]
    public GuideButton Mask { get; } = new();

    /// <summary>The highlight frame over one control; its tap is the step's tap on that control.</summary>
    [FormerName("rectMaskBtn")]
    public GuideHighlight Frame { get; } = new();

    /// <summary>Whether <see cref="Init"/> reads the saved step (off for the scripted video capture).</summary>
    public bool ReadSaveData = true;

    /// <summary>The running step (0 at the first battle).</summary>
    public int CurrentGuideStep { get; set; }

    /// <summary>The running step as the step label shows it.</summary>
    public string ShowStepT => CurrentGuideStep.ToString(CultureInfo.InvariantCulture);

    /// <summary>True from a step's end until the next step starts: touches are blocked and the waits pause.</summary>
    [FormerName("isInIntevar")]
    public bool IsInInterval { get; private set; }

    /// <summary>Seconds before a step's taps count and its per-frame wait runs.</summary>
    public float funcTimer;

    /// <summary>What the steps need of the screens; none headless.</summary>
    public IGuideScreens? Screens { get; set; }

    /// <summary><see cref="Init"/> asked for the tutorial battle; <see cref="StartTutorialBattle"/> starts it.</summary>
    public bool TutorialBattlePending { get; private set; }

    /// <summary>Raised when the input blockers should start or stop blocking touches (a step change is running).</summary>
    public event Action<bool>? BlockChanged;

    /// <summary>Raised when a step has started, after its set-up.</summary>
    public event Action<int>? StepStarted;

    /// <summary>The owner under which the view holds the touch block of a step change.</summary>
    public static object BlockHolder => BlockOwner;

    /// <summary>Touches are blocked for a step change.</summary>
    public bool IsBlocking => _blocking;

    private static PlayerData Player => ResourceManager.Player;

    /// <summary>True while the tutorial holds the game: up to <see cref="totalGuideStep"/>, except at the two level checkpoints.</summary>
    public bool InGuide() =>
        CurrentGuideStep <= totalGuideStep && CurrentGuideStep != FirstLevelCheckpoint && CurrentGuideStep != SecondLevelCheckpoint;

    /// <summary>
    /// Start-up, once the profile is loaded: the saved step, then the level overrides (past level 2 the early
    /// lessons are skipped to the first checkpoint, past level 10 the tutorial is over), then the running step
    /// starts a second later. A resume at <see cref="LastBattleResumeStep"/> or below replays the tutorial battle.
    /// </summary>
    public void Init()
    {
        if (ReadSaveData)
        {
            CurrentGuideStep = Player.GuideCurrentStep.Value;
        }

        var level = Player.GetAllMaxLevel();
        if (level > SkipToCheckpointAbove && CurrentGuideStep < FirstLevelCheckpoint)
        {
            CurrentGuideStep = FirstLevelCheckpoint;
        }

        if (level > SkipAllAbove)
        {
            CurrentGuideStep = FinishedStep;
            StartGuideStep(FinishedStep);
            return;
        }

        if (CurrentGuideStep > totalGuideStep)
        {
            return;
        }

        DelayRunAction(() => StartGuideStep(CurrentGuideStep), FirstStepDelay);
        if (CurrentGuideStep <= LastBattleResumeStep)
        {
            BattleWorld.Default.Mode.gameType = BattleMode.GameType.Guide;
            TutorialBattlePending = true;
        }
    }

    /// <summary>
    /// Starts the tutorial battle <see cref="Init"/> asked for (when the loading page hides): the shrinking zone on,
    /// fast matching, the battle clock and team buffs hidden. Does nothing when none is pending.
    /// </summary>
    public void StartTutorialBattle()
    {
        if (!TutorialBattlePending)
        {
            return;
        }

        TutorialBattlePending = false;
        ResourceManager.It?.SetGameType(ResourceManager.GameType.battleRoyale);
        Screens?.StartTutorialMatch();
    }

    /// <summary>
    /// Ends the running step and starts the next one after <paramref name="delaytime"/> seconds, touches blocked
    /// meanwhile; with no delay the next step starts inside the call. A second advance while one is pending is
    /// ignored, so two advancers of one step never skip a lesson.
    /// </summary>
    public void NextStep(float delaytime)
    {
        if (IsInInterval)
        {
            return;
        }

        EndGuideStep(CurrentGuideStep);
        IsInInterval = true;
        if (delaytime <= 0f)
        {
            AdvanceNow();
            return;
        }

        SetBlock(true);
        StartRoutine(DelayStartGuide(delaytime));
    }

    private IEnumerator DelayStartGuide(float time)
    {
        yield return new WaitSeconds(time);
        SetBlock(false);
        AdvanceNow();
    }

    private void AdvanceNow()
    {
        IsInInterval = false;
        CurrentGuideStep++;
        StartGuideStep(CurrentGuideStep);
    }

    /// <summary>Makes <paramref name="step"/> the running step and sets it up.</summary>
    public void StartGuideStep(int step)
    {
        Pause(false);
        CurrentGuideStep = step;
        _setUpStep = step;
        if (step <= BattleStepsEnd)
        {
            StartBattleStep(step);
        }
        else if (step <= FinishedStep)
        {
            StartMenuStep(step);
        }

        StepStarted?.Invoke(step);
    }

    /// <summary>Tears down what <paramref name="step"/> showed: both tips, and by step the frame and a tab switch.</summary>
    public void EndGuideStep(int step)
    {
        GuideTips.Close();
        KingTips.Close();
        switch (step)
        {
            case 7 or 16 or 21 or 29 or 30 or 32 or 33 or 36 or 37 or 39 or 40 or 19 or 22 or 23:
                HideFrame();
                break;
            case 12:
                HideFrame();
                Screens?.OpenTab(GuideTab.soldier);
                break;
            case 13:
                Frame.HandBelow = false;
                HideFrame();
                break;
            case 14:
                Frame.HandShown = true;
                HideFrame();
                break;
            case 15:
                HideFrame();
                Screens?.OpenTab(GuideTab.main);
                break;
            case 18:
                HideFrame();
                Screens?.ToShopChestSection();
                break;
            case 25:
                Screens?.OpenTab(GuideTab.main);
                break;
        }
    }

    /// <summary>Writes the step a later run resumes at.</summary>
    public void SaveToStep(int step) => Player.GuideCurrentStep.Value = step;

    /// <summary>Runs <paramref name="act"/> once after <paramref name="time"/> seconds of game time.</summary>
    public Routine DelayRunAction(Action act, float time) => StartRoutine(DelayRunActionIE(act, time));

    public static IEnumerator DelayRunActionIE(Action act, float time)
    {
        yield return new WaitSeconds(time);
        act();
    }

    /// <summary>A tap on the full-screen mask (the view forwards it): nothing while a step change or a step's wait runs.</summary>
    public void OnMaskClick()
    {
        if (IsInInterval || funcTimer > 0f)
        {
            return;
        }

        Mask.Click();
    }

    /// <summary>A tap on the highlight frame (the view forwards it): nothing while a step change runs.</summary>
    public void OnFrameClick()
    {
        if (IsInInterval)
        {
            return;
        }

        Frame.Click();
    }

    protected override void OnCreated() => It = this;

    protected override void OnUpdate()
    {
        if (VLMStartup.Instance is not { startUpDone: true })
        {
            return;
        }

        var dt = EngineHost.Current.Clock.DeltaTime;
        if (funcTimer > 0f)
        {
            funcTimer -= dt;
        }

        if (GuideTips.TimerShown)
        {
            GuideTips.SetTimerT(funcTimer);
        }

        if (KingTips.TimerShown)
        {
            KingTips.SetTimerT(funcTimer);
        }

        if (!IsInInterval && funcTimer <= 0f && _setUpStep == CurrentGuideStep && BattleMode.CurrentType == BattleMode.GameType.Guide
            && BattleWorld.Current is { Paused: false })
        {
            UpdateBattleStep(dt);
        }

        if (CurrentGuideStep <= BattleStepsEnd && BattleMode.CurrentType == BattleMode.GameType.Guide
            && ResourceManager.CurrentState == ResourceManager.GameState.GameStart && BattleWorld.Current is { Paused: false })
        {
            WatchMyArmy(dt);
        }
    }

    protected override void OnDestroyed()
    {
        SetBlock(false);
        if (It == this)
        {
            It = null;
        }
    }

    private void SetBlock(bool block)
    {
        if (_blocking == block)
        {
            return;
        }

        _blocking = block;
        BlockChanged?.Invoke(block);
    }

    /// <summary>Pauses or runs the battle, when there is one, through the battle screen when there is one.</summary>
    private void Pause(bool paused)
    {
        if (Screens is { } screens)
        {
            screens.PauseGame(paused);
        }
        else if (BattleWorld.Current is { } world)
        {
            world.Paused = paused;
        }
    }

    private void HideFrame()
    {
        Frame.Shown = false;
        Frame.RemoveAllListeners();
    }

    private void HideMask()
    {
        Mask.Shown = false;
        Mask.RemoveAllListeners();
    }

    /// <summary>Shows the frame over <paramref name="target"/> with one tap handler; false (nothing shown) when the control is missing.</summary>
    private bool ShowFrame(string target, Action onTap, int left = 0, int up = 0, int right = 0, int bottom = 0)
    {
        if (Screens?.Exists(target) != true)
        {
            return false;
        }

        Frame.SetTarget(target, left, up, right, bottom);
        Frame.Interactable = true;
        Frame.BlocksRaycasts = true;
        Frame.Shown = true;
        Frame.RemoveAllListeners();
        Frame.AddListener(onTap);
        return true;
    }

    /// <summary>The invisible full-screen mask with one handler, which runs only once the step's timer is over.</summary>
    private void ShowMask(float alpha, Action onTap)
    {
        Mask.Alpha = alpha;
        Mask.Shown = true;
        Mask.RemoveAllListeners();
        Mask.AddListener(() =>
        {
            if (funcTimer > 0f)
            {
                return;
            }

            onTap();
        });
    }

    private static string Text(int id) => LanguageConfig.It.Get(id);

    private static void Funnel(int step, string name, string outcome = "null") => DeltaDNAMgr.ftue_flow(step, name, false, outcome);

    private static string BattleOutcome => ResourceManager.IsLastRoundWin ? "win" : "lose";
}
