namespace Warhost.Shop;

/// <summary>The level and score before and after a result; the score bar animates from one to the other.</summary>
public readonly record struct BattleScoreChange(int LevelBefore, int ScoreBefore, int LevelAfter, int ScoreAfter);
