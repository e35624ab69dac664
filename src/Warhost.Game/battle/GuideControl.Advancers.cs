namespace Warhost.Battle;

/// <summary>
/// The outside advancers: screens that move the tutorial on after their own action, each at the one step it owns.
/// </summary>
public sealed partial class GuideControl
{
    public const int AfterFirstBattleStep = 11;
    public const int AfterSecondBattleStep = 17;
    public const int ChestOpeningStep = 20;
    public const int FirstOfferStep = 27;
    public const int UpgradeFinishTipStep = 29;
    public const int SoldierEquipStep = 30;

    /// <summary>The table rows holding the levels that open the rune and the equipment lessons.</summary>
    public const int RuneLessonLevelArg = 34;
    public const int EquipLessonLevelArg = 35;

    /// <summary>
    /// The return to the main menu after a battle: the two battle steps go on, and the level checkpoints once the
    /// current race's level has reached the level of their lesson.
    /// </summary>
    public void OnReturnedToMainMenu(int currentRaceLevel)
    {
        var advance = CurrentGuideStep switch
        {
            AfterFirstBattleStep or AfterSecondBattleStep => true,
            FirstLevelCheckpoint => currentRaceLevel >= LessonLevel(RuneLessonLevelArg),
            SecondLevelCheckpoint => currentRaceLevel >= LessonLevel(EquipLessonLevelArg),
            _ => false,
        };
        if (advance)
        {
            NextStep(0f);
        }
    }

    /// <summary>The chest-opening pop-up closed.</summary>
    public void OnChestOpeningClosed() => AdvanceAt(ChestOpeningStep, 0.6f);

    /// <summary>A pop-up of the starter pack closed (after a purchase or without one).</summary>
    public void OnFirstOfferClosed() => AdvanceAt(FirstOfferStep, 0f);

    /// <summary>The commit button of the upgrade-finished tip was pressed.</summary>
    public void OnUpgradeFinishTipCommitted() => AdvanceAt(UpgradeFinishTipStep, 0f);

    /// <summary>The soldier's equipment pop-up closed.</summary>
    public void OnSoldierEquipPopupClosed() => AdvanceAt(SoldierEquipStep, 0.6f);

    /// <summary>The level a checkpoint's lesson waits for; a table without the row never opens it.</summary>
    public static int LessonLevel(int arg) => (int)ResourceManager.Arg(arg, float.MaxValue);

    private void AdvanceAt(int step, float delay)
    {
        if (CurrentGuideStep == step)
        {
            NextStep(delay);
        }
    }
}
