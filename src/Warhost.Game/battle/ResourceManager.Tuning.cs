/*
 * Loads AI tuning values into the manager's fields, draws a starting soldier kind by weight and
 * offers the store rating after a win. The tuning load goes through one lookup that falls back to
 * the field's present value, so it can run again without losing anything. The rating offer is a
 * routine that checks the win first, waits for the main menu state, and then uses a stored
 * preference to stay a one-time offer.
 */
using System.Collections;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Routines;
using Warhost.Player;

namespace Warhost.Battle;

public sealed partial class ResourceManager
{
    public const string CommentedKey = "commented";

    /// <summary>Lifetime wins above which a won battle offers the store-rating pop-up.</summary>
    private const int CommentMinWins = 2;

    /// <summary>
    /// Row ids in the tuning table, so they must match its rows; id 4 is not read here.
    /// </summary>
    private const int P0Arg = 0;
    private const int PowerHigherAttackArg = 1;
    private const int PowerLowerAttackArg = 2;
    private const int PowerLowerFleeArg = 3;
    private const int RandomMoveArg = 5;
    private const int AIStateIntervalArg = 6;
    private const int AttackCheckDistanceArg = 7;
    private const int WildCheckDistanceArg = 8;
    private const int AlertAreaArg = 9;
    private const int AlertAreaAddArg = 10;

    /// <summary>Copies the AI tuning values from the tuning table; the alert area always.</summary>
    public void InitAIConfig()
    {
        if (!NotUseDifficultyConfig)
        {
            // Each field is its own fallback, so only a missing row keeps it; a row holding 0
            // overwrites it.
            P0 = Arg(P0Arg, P0);
            PowerHigherAttackP = Arg(PowerHigherAttackArg, PowerHigherAttackP);
            PowerLowerAttackP = Arg(PowerLowerAttackArg, PowerLowerAttackP);
            PowerLowerFleeP = Arg(PowerLowerFleeArg, PowerLowerFleeP);
            RandomMoveP = Arg(RandomMoveArg, RandomMoveP);
            AIStateInterval = Arg(AIStateIntervalArg, AIStateInterval);
            AttackCheckDistance = Arg(AttackCheckDistanceArg, AttackCheckDistance);
            WildCheckDistance = Arg(WildCheckDistanceArg, WildCheckDistance);
        }

        AlertArea = Arg(AlertAreaArg, AlertArea);
        AlertAreaAddP = Arg(AlertAreaAddArg, AlertAreaAddP);
    }

    /// <summary>After a won battle with more than two lifetime wins, offers the store rating once per installation.</summary>
    public void DoComment() => StartRoutine(CommentSteps());

    /// <summary>A soldier kind 1 to 5 drawn from the starting-soldier weights.</summary>
    public static int GetRandomSoldierForBattleStart()
    {
        var weights = GameConst.RandomSoldierProbability;
        var total = 0f;
        foreach (var w in weights)
        {
            total += w;
        }

        // The draw is scaled by the sum, so the weights need not add up to 1. With weights 1, 3
        // and a draw of 2.5, the first range 0 to 1 misses and the second, 1 to 4, returns kind 2.
        var draw = Utility.random.NextFloat() * total;
        var running = 0f;
        for (var i = 0; i < weights.Count; i++)
        {
            // The upper bound is exclusive, so a zero weight has an empty range and is never
            // picked here. If all weights are zero, the loop matches nothing and the uniform pick
            // below answers.
            if (draw >= running && draw < running + weights[i])
            {
                return i + 1;
            }

            running += weights[i];
        }

        Log.Warning(LogCategory, "The soldier kind weights took no draw; a kind is picked uniformly.");
        return Utility.random.NextInt(1, weights.Count + 1);
    }

    /// <summary>A tuning value, or the current one when its row is missing.</summary>
    internal static float Arg(int id, float fallback) => ArgsConfig.It.GetData(id)?.BasicP ?? fallback;

    private IEnumerator CommentSteps()
    {
        // Tested before the wait, while the battle just finished is still the one being asked
        // about; the third lifetime win is the first to pass.
        if (!IsLastRoundWin || GameConst.Get_TotalName(GameConst.TotalsName.total_wins) <= CommentMinWins)
        {
            yield break;
        }

        yield return new WaitUntil(static () => CurrentState == GameState.MainMenu);
        var preferences = EngineHost.Current.Preferences;
        if (preferences.GetInt(CommentedKey, 0) == 0)
        {
            // Stored before the pop-up is requested, so a later run reads 1 and shows nothing.
            preferences.SetInt(CommentedKey, 1);
            BattleViewQueues.Current?.Menus.Popup(ratingPopup);
        }
    }
}
