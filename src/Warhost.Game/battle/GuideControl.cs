using System.Collections;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;

namespace Warhost.Battle;

/// <summary>The tutorial controller: its step is read by the battle and the menus to hold back offers and pop-ups.</summary>
public sealed class GuideControl : Component
{
    /// <summary>The last step of the tutorial proper.</summary>
    public static int totalGuideStep = 41;

    /// <summary>The two checkpoints at which the tutorial waits for the player's level.</summary>
    public const int FirstLevelCheckpoint = 28;
    public const int SecondLevelCheckpoint = 35;

    /// <summary>The live tutorial controller, if one was made (the battle reads its step).</summary>
    public static GuideControl? It { get; private set; }

    /// <summary>The current tutorial step (0 at the first battle).</summary>
    public int CurrentGuideStep { get; set; }

    /// <summary>True while the step is at most <see cref="totalGuideStep"/> and not a waiting checkpoint.</summary>
    public bool InGuide() =>
        CurrentGuideStep <= totalGuideStep && CurrentGuideStep != FirstLevelCheckpoint && CurrentGuideStep != SecondLevelCheckpoint;

    /// <summary>Ends the current step and starts the next one after <paramref name="delay"/> seconds.</summary>
    public void NextStep(float delay)
    {
        if (delay <= 0f)
        {
            CurrentGuideStep++;
            return;
        }

        StartRoutine(AdvanceAfter(delay));
    }

    private IEnumerator AdvanceAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        CurrentGuideStep++;
    }

    protected override void OnCreated() => It = this;

    protected override void OnDestroyed()
    {
        if (It == this)
        {
            It = null;
        }
    }
}
