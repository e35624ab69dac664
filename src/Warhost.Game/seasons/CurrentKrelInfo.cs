using VLMSaves;

namespace Warhost.Seasons;

/// <summary>The current tournament as the server publishes it: its windows in Unix seconds and what it is.</summary>
public sealed class CurrentKrelInfo
{
    /// <summary>Base id of the tournament; the board the player joins starts with it.</summary>
    public string? tournamentID;

    public int currentTournamentIndex;

    /// <summary>Start of the play window.</summary>
    public int startTime;

    /// <summary>End of the play window.</summary>
    public int endActive;

    /// <summary>End of the tournament; its results show until then.</summary>
    public int endTime;

    /// <summary>When the server publishes the next record.</summary>
    public int nextTime;

    public KrelConfig? config;
}
