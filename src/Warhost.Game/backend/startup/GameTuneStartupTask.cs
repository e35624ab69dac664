using System.Globalization;
using Pellwick.Startup;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Backend.Startup;

/// <summary>An experiment service: it is asked named questions with their alternatives and answers each through its handler.</summary>
public interface IExperimentService
{
    void Initialize(bool switchedOn, int questionTimeoutMs, Func<IReadOnlyList<KeyValuePair<string, object>>> attributes);

    void AskQuestions(IReadOnlyList<GameTuneStartupTask.Question> questions);

    void AnswerUsed(GameTuneStartupTask.Answer answer);
}

/// <summary>
/// Asks the experiment service four tuning questions, applies each answer to a tuning value or a table row, reports it,
/// and tells the service at every battle start that the answers were used. The standard start-up does not run it, so
/// the tuned values keep their defaults; it finishes once the "neutral_team_count" answer has been applied.
/// </summary>
public sealed class GameTuneStartupTask(params StartupTask[] dependencies) : StartupTask(dependencies)
{
    public const int QuestionTimeoutMs = 7000;
    public const int EnergyRecoverRow = 39;
    public const int RebirthMinRow = 11;
    public const int RebirthMaxRow = 12;
    private const string LogCategory = "GameTune";

    private static readonly List<Answer> ReceivedAnswers = [];

    /// <summary>A question with its alternatives and the handler of its answer.</summary>
    public sealed record Question(string Name, IReadOnlyList<string> Alternatives, Action<Answer> Handler);

    /// <summary>An answer as the service gives it.</summary>
    public sealed record Answer(string QuestionName, string Value, string TreatmentGroup);

    /// <summary>The service asked; none asks nothing.</summary>
    public static IExperimentService? Service { get; set; }

    /// <summary>What the answers of this run tuned.</summary>
    public static ExperimentTuning Tuning { get; private set; } = new();

    /// <summary>The "neutral_team_count" answer has been applied.</summary>
    public static bool getAnswerDone { get; private set; }

    /// <summary>Every answer received, for marking as used.</summary>
    public static IReadOnlyList<Answer> answers => ReceivedAnswers;

    /// <summary>The four questions, in the order they are asked.</summary>
    public static IReadOnlyList<Question> Questions { get; } =
    [
        new("energy_recover_time2", ["12", "1", "6", "3"], AnswerHandler_energy_recover_time),
        new("chest_free_time", ["1", "dot1", "dot5"], AnswerHandler_chest_free_time),
        new("map_prefers1", ["0", "1"], AnswerHandler_map_prefers),
        new("neutral_team_count", ["norm", "lot"], AnswerHandler_neutral_team_count),
    ];

    protected override void OnStart()
    {
        Init(true);
        ResourceManager.GameStateAddListener(OnGameState);
        WaitAnswer();
    }

    protected override void OnCancel()
    {
    }

    /// <summary>Initialises the service (switched off when <paramref name="onOff"/> is false) and asks the questions.</summary>
    public static void Init(bool onOff)
    {
        Log.Error(LogCategory, "GameTuneStartupTask Init");
        if (Service is not { } service)
        {
            return;
        }

        service.Initialize(onOff, QuestionTimeoutMs, UserAttributesProvider.GetUserAttributes);
        service.AskQuestions(Questions);
    }

    /// <summary>Marks every received answer as used (again).</summary>
    public static void UseAllAnswer()
    {
        Log.Info(LogCategory, "UseAllAnswer");
        foreach (var answer in ReceivedAnswers)
        {
            Service?.AnswerUsed(answer);
        }
    }

    /// <summary>Back to the defaults of a run where no answer came (a test between runs).</summary>
    internal static void Reset()
    {
        getAnswerDone = false;
        ReceivedAnswers.Clear();
        Tuning = new ExperimentTuning();
    }

    public static void AnswerHandler_energy_recover_time(Answer answer) => Handle(answer, static a =>
    {
        if (float.TryParse(a.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes))
        {
            SetArg(EnergyRecoverRow, minutes);
        }
    });

    public static void AnswerHandler_chest_free_time(Answer answer) => Handle(answer, static a =>
    {
        Tuning.ChestWaitFactor = a.Value switch
        {
            "1" => 1f,
            "dot1" => 0.1f,
            "dot5" => 0.5f,
            _ => Tuning.ChestWaitFactor,
        };
    });

    public static void AnswerHandler_map_prefers(Answer answer) => Handle(answer, static a =>
    {
        if (a.Value is "0" or "1" or "2")
        {
            Tuning.MapChoice = a.Value[0] - '0';
        }
    });

    public static void AnswerHandler_neutral_team_count(Answer answer) => Handle(answer, static a =>
    {
        var factor = a.Value == "lot" ? 0.5f : 1f;
        Tuning.WildTeamChanceFactor = factor;
        foreach (var row in (int[])[RebirthMinRow, RebirthMaxRow])
        {
            if (ArgsConfig.It.HasKey(row))
            {
                SetArg(row, ArgsConfig.It.GetData(row)!.BasicP * factor);
            }
        }

        getAnswerDone = true;
    });

    public static void AnswerHandler_ai_level(Answer answer) => Handle(answer, static a =>
    {
        Tuning.AiLevelOffset = a.Value switch
        {
            "0" => 0,
            "_15" => -15,
            "_30" => -30,
            _ => Tuning.AiLevelOffset,
        };
    });

    // Every answer is logged, applied, kept for marking and reported, whether or not its value is one of the list.
    private static void Handle(Answer answer, Action<Answer> apply)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Log.Error(LogCategory, answer.Value);
        apply(answer);
        ReceivedAnswers.Add(answer);
        DeltaDNAMgr.gametune_answer(answer.QuestionName, answer.Value, answer.TreatmentGroup);
    }

    private static void SetArg(int id, float value) => ArgsConfig.It.SetData(id, new ArgsConfig.Args { id = id, BasicP = value });

    private static void OnGameState(ResourceManager.GameState state)
    {
        if (state == ResourceManager.GameState.GameStart)
        {
            UseAllAnswer();
        }
    }

    private void WaitAnswer()
    {
        if (getAnswerDone)
        {
            Finish(true);
            return;
        }

        void Check(Engine.Timing.FrameClock clock)
        {
            if (getAnswerDone)
            {
                EngineHost.Current.AfterUpdate -= Check;
                FinishIfStarted(true);
            }
        }

        EngineHost.Current.AfterUpdate += Check;
    }

    /// <summary>The player attributes offered to the service, in their order.</summary>
    [FormerName("UserAttributesPorvider")]
    public static class UserAttributesProvider
    {
        private static readonly GameConst.TotalsName[] Totals =
        [
            GameConst.TotalsName.total_gold_spent, GameConst.TotalsName.total_gem_spent, GameConst.TotalsName.total_gold_earned,
            GameConst.TotalsName.total_gem_earned, GameConst.TotalsName.total_chests_open, GameConst.TotalsName.total_hero_upgrades,
            GameConst.TotalsName.total_rune_upgrades, GameConst.TotalsName.total_item_upgrades, GameConst.TotalsName.total_spell_upgrades,
            GameConst.TotalsName.total_rv_count, GameConst.TotalsName.total_localmoney_spend,
        ];

        public static IReadOnlyList<KeyValuePair<string, object>> GetUserAttributes()
        {
            var player = VLMStartup.Instance?.playerData;
            var preferences = EngineHost.Current.Preferences;
            var attributes = new List<KeyValuePair<string, object>>
            {
                new("golds", player?.GoldCount.Value ?? 0L),
                new("gem", player?.GemCount.Value ?? 0),
                new("energy", player?.EnergyPointCount.Value ?? 0),
            };
            attributes.AddRange(Totals.Select(t => new KeyValuePair<string, object>(t.ToString(), GameConst.Get_TotalName(t))));
            attributes.Add(new("all_max_level", player?.GetAllMaxLevel() ?? 0));
            attributes.Add(new("win_ratio", GameConst.win_ratio() * 10f));
            attributes.Add(new("total_battle_count", GameConst.Get_TotalName(GameConst.TotalsName.total_battle_count)));
            attributes.Add(new("account_bind_platform", preferences.GetString("account_bind_platform", "none")));
            attributes.Add(new("friend_count", preferences.GetInt("friend_count", 0)));
            attributes.Add(new("china_id_bind_age", preferences.GetInt("china_id_bind_age", 0)));
            attributes.Add(new("adjust_campaign", preferences.HasKey(AdjustMgr.CampaignKey) ? preferences.GetString(AdjustMgr.CampaignKey) : "none"));
            attributes.Add(new("adjust_network", preferences.HasKey(AdjustMgr.NetworkKey) ? preferences.GetString(AdjustMgr.NetworkKey) : "none"));
            return attributes;
        }
    }
}
