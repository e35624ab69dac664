/*
 * Feeds answers straight into the handlers of GameTuneStartupTask and checks what they change:
 * rows of the ArgsConfig table, fields of Tuning, the list of answers and the analytics events.
 * Both the task's state and the table are static, so the constructor remembers the rows and resets
 * the task, and Dispose writes the rows back and resets it again. One test goes through Init with
 * a fake service, to see which questions are asked and how answers are marked as used.
 */
using Warhost.Backend.Startup;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Answer = Warhost.Backend.Startup.GameTuneStartupTask.Answer;

namespace Warhost.Game.Tests.Backend.Startup;

/// <summary>The experiment answers' effects on the tuning values and the tables, each reported; none is asked in the standard start-up.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class GameTuneTests : IDisposable
{
    /// <summary>
    /// The order is relied on: 0 is the lower rebirth bound, 1 the upper and 2 the energy row, both
    /// in _rows and in Row.
    /// </summary>
    private static readonly int[] Rows = [GameTuneStartupTask.RebirthMinRow, GameTuneStartupTask.RebirthMaxRow, GameTuneStartupTask.EnergyRecoverRow];
    private readonly ProfileFixture _f = new();
    private readonly float[] _rows;

    public GameTuneTests()
    {
        // Read before any handler runs, so these are the values that the factors are applied to
        // and that Dispose restores.
        _rows = [.. Rows.Select(r => ArgsConfig.It.GetData(r)!.BasicP)];
        GameTuneStartupTask.Reset();
        DeltaDNAMgr.DeltaDNAStarted = true;
    }

    public void Dispose()
    {
        for (var i = 0; i < Rows.Length; i++)
        {
            // SetData replaces the whole row, and the restored one carries only its id and BasicP.
            ArgsConfig.It.SetData(Rows[i], new ArgsConfig.Args { id = Rows[i], BasicP = _rows[i] });
        }

        GameTuneStartupTask.Reset();
        _f.Dispose();
    }

    private float Row(int index) => ArgsConfig.It.GetData(Rows[index])!.BasicP;

    /// <summary>
    /// The value "lot" halves both bounds and the spawn factor. The unlisted "other" gives the same
    /// factor of 1 as "norm", so an unknown answer still lets the task finish.
    /// </summary>
    [Theory]
    [InlineData("lot", 0.5f)]
    [InlineData("norm", 1f)]
    [InlineData("other", 1f)]
    public void The_neutral_team_answer_scales_the_rebirth_bounds_and_the_wild_spawn_factor_and_lets_the_task_finish(string value, float factor)
    {
        GameTuneStartupTask.AnswerHandler_neutral_team_count(new Answer("neutral_team_count", value, "g"));

        Assert.Equal((_rows[0] * factor, _rows[1] * factor), (Row(0), Row(1)));
        Assert.Equal(factor, GameTuneStartupTask.Tuning.WildTeamChanceFactor);
        Assert.True(GameTuneStartupTask.getAnswerDone);
        // The values are compared as one string in the order of the names given, for example
        // "neutral_team_count g lot".
        Assert.Equal("neutral_team_count g " + value, Assert.Single(_f.Analytics.Game("gametune_answer")).Values("question_name", "treatment_group", "answer"));
    }

    [Fact]
    public void The_other_answers_set_their_value_and_one_outside_its_list_changes_nothing_but_is_kept_and_reported()
    {
        GameTuneStartupTask.AnswerHandler_energy_recover_time(new Answer("energy_recover_time2", "3", "g"));
        Assert.Equal(3f, Row(2));

        // The value dot5 sets 0.5, the unlisted dot3 leaves it there and dot1 then sets 0.1, so a
        // rejected answer does not block a later valid one.
        GameTuneStartupTask.AnswerHandler_chest_free_time(new Answer("chest_free_time", "dot5", "g"));
        GameTuneStartupTask.AnswerHandler_chest_free_time(new Answer("chest_free_time", "dot3", "g"));
        Assert.Equal(0.5f, GameTuneStartupTask.Tuning.ChestWaitFactor);
        GameTuneStartupTask.AnswerHandler_chest_free_time(new Answer("chest_free_time", "dot1", "g"));
        Assert.Equal(0.1f, GameTuneStartupTask.Tuning.ChestWaitFactor);

        GameTuneStartupTask.AnswerHandler_map_prefers(new Answer("map_prefers1", "2", "g"));
        GameTuneStartupTask.AnswerHandler_map_prefers(new Answer("map_prefers1", "7", "g"));
        Assert.Equal(2, GameTuneStartupTask.Tuning.MapChoice);

        // The underscore stands for the minus sign: "_30" becomes -30, and the unlisted "9" leaves
        // that in place.
        GameTuneStartupTask.AnswerHandler_ai_level(new Answer("ai_level", "_30", "g"));
        GameTuneStartupTask.AnswerHandler_ai_level(new Answer("ai_level", "9", "g"));
        Assert.Equal(-30, GameTuneStartupTask.Tuning.AiLevelOffset);

        // One energy, three chest, two map and two level answers make 8, the rejected ones
        // included.
        Assert.Equal(8, GameTuneStartupTask.answers.Count);
        Assert.Equal(8, _f.Analytics.Game("gametune_answer").Count);
        // None of these four handlers marks the task as done; the neutral team answer does that in
        // the test above.
        Assert.False(GameTuneStartupTask.getAnswerDone);
    }

    [Fact]
    public void Every_battle_start_marks_all_answers_used_again_and_the_attributes_default_the_attribution_to_none()
    {
        var service = new FakeService();
        GameTuneStartupTask.Service = service;
        try
        {
            GameTuneStartupTask.Init(true);
            // The order of the questions is part of the check, and ai_level is not among them
            // although it has a handler.
            Assert.Equal(["energy_recover_time2", "chest_free_time", "map_prefers1", "neutral_team_count"], service.Asked);
            Assert.Equal((true, GameTuneStartupTask.QuestionTimeoutMs), (service.On, service.Timeout));

            GameTuneStartupTask.AnswerHandler_map_prefers(new Answer("map_prefers1", "1", "g"));
            GameTuneStartupTask.UseAllAnswer();
            GameTuneStartupTask.UseAllAnswer();
            // One answer was received and UseAllAnswer ran twice, so it is reported twice: being
            // used once does not take it off the list.
            Assert.Equal(2, service.Used.Count);

            var attributes = GameTuneStartupTask.UserAttributesProvider.GetUserAttributes();
            Assert.Equal(["golds", "gem", "energy"], attributes.Take(3).Select(a => a.Key));
            // The attribution pair is read from the end, so attributes may be added in the middle
            // without breaking this check.
            Assert.Equal(("adjust_campaign", "none"), (attributes[^2].Key, attributes[^2].Value));
            Assert.Equal(("adjust_network", "none"), (attributes[^1].Key, attributes[^1].Value));
        }
        finally
        {
            // The service is static, so it is cleared even when an assertion fails.
            GameTuneStartupTask.Service = null;
        }
    }

    private sealed class FakeService : IExperimentService
    {
        public List<string> Asked { get; } = [];

        public List<Answer> Used { get; } = [];

        public bool On { get; private set; }

        public int Timeout { get; private set; }

        /// <summary>
        /// Keeps the switch and the time-out only; the test reads the attributes from
        /// UserAttributesProvider itself.
        /// </summary>
        public void Initialize(bool switchedOn, int questionTimeoutMs, Func<IReadOnlyList<KeyValuePair<string, object>>> attributes) =>
            (On, Timeout) = (switchedOn, questionTimeoutMs);

        public void AskQuestions(IReadOnlyList<GameTuneStartupTask.Question> questions) => Asked.AddRange(questions.Select(q => q.Name));

        public void AnswerUsed(Answer answer) => Used.Add(answer);
    }
}
