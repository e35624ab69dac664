namespace Warhost.Backend.Startup;

/// <summary>The values the experiment's answers tune; each keeps its default until its answer comes.</summary>
public sealed class ExperimentTuning
{
    /// <summary>Factor on free-chest and win-chest waiting times.</summary>
    [FormerName("GameTuneChestFreeTimeOffset")]
    public float ChestWaitFactor { get; set; } = 1f;

    /// <summary>Added to every AI entry of a level row.</summary>
    [FormerName("GameTuneLevelDifficulty")]
    public int AiLevelOffset { get; set; }

    /// <summary>Factor on the odds of wild groups.</summary>
    [FormerName("SpawnWildTeamProbabilityOffset")]
    public float WildTeamChanceFactor { get; set; } = 1f;

    /// <summary>Which list of map names the battles use: 1 and 2 the experiment's lists, anything else the default.</summary>
    public int MapChoice { get; set; }
}
