namespace Warhost.Shop;

/// <summary>
/// The result's score bar animation as steps: the bar fills (or empties) through every level crossed, the level
/// badge pulsing at each, then moves to the new score. The results screen plays the steps with its tweens.
/// </summary>
[FormerName("ScoreBarAnimation")]
public static class ScoreBarSteps
{
    public const float LevelStepSeconds = 0.2f;
    public const float PulseSeconds = 0.03f;
    public const float PulseUpScale = 1.2f;
    public const float PulseDownScale = 0.8f;

    /// <summary>
    /// One tween of the bar to <paramref name="Target"/> (0 to 1) in <paramref name="Seconds"/>; the score text
    /// shows the bar times <paramref name="ScoreScale"/>. A step that crosses a level ends with a badge pulse to
    /// <paramref name="PulseScale"/>, after which the level text shows <paramref name="LevelAfter"/> and the bar
    /// restarts at <paramref name="BarAfter"/>.
    /// </summary>
    public sealed record Step(float Target, float Seconds, int ScoreScale, int? LevelAfter = null, float BarAfter = 0f, float PulseScale = 1f);

    /// <param name="upScore">The score a level needs (its row's <c>up_score</c>).</param>
    public static IReadOnlyList<Step> Steps(BattleScoreChange change, Func<int, int> upScore)
    {
        var (l0, s0, l1, s1) = (change.LevelBefore, change.ScoreBefore, change.LevelAfter, change.ScoreAfter);
        var u1 = upScore(l1);
        var steps = new List<Step>();
        if (l0 == l1)
        {
            var u0 = upScore(l0);
            steps.Add(new Step(Ratio(s1, u1), Math.Abs(Ratio(s1 - s0, u0) * 5f) * 0.1f, u1));
            return steps;
        }

        if (l0 < l1)
        {
            for (var level = l0; level < l1; level++)
            {
                steps.Add(new Step(1f, LevelStepSeconds, upScore(level), level + 1, 0f, PulseUpScale));
            }
        }
        else
        {
            for (var level = l0; level > l1; level--)
            {
                steps.Add(new Step(0f, LevelStepSeconds, upScore(level), level - 1, 1f, PulseDownScale));
            }
        }

        steps.Add(new Step(Ratio(s1, u1), Math.Abs(Ratio(u1 - s1, u1) * 2f) * 0.1f, u1));
        return steps;
    }

    // A level that needs no score shows a full bar instead of dividing by 0.
    private static float Ratio(int score, int need) => need != 0 ? (float)score / need : 1f;
}
