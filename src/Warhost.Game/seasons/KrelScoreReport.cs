namespace Warhost.Seasons;

/// <summary>One battle's statistics for the timed tournament.</summary>
public sealed class KrelScoreReport
{
    public bool didWin;
    public int troops_1_Recruited;
    public int troops_2_Recruited;
    public int troops_3_Recruited;
    public int troops_4_Recruited;
    public int troops_5_Recruited;
    public int spellsCast;
    public int commandersKilled;
    public int troops_1_Killed;
    public int troops_2_Killed;
    public int troops_3_Killed;
    public int troops_4_Killed;
    public int troops_5_Killed;
    public int winStreak;
    /// <summary>The name to show, as JSON; left out while there is no account.</summary>
    public string? metaData;

    /// <summary>The report as the server reads it: members in order, none left null.</summary>
    public override string ToString() => KrelBoard.ToJson(this);
}
