using Warhost.Seasons;

namespace Warhost.Ui;

/// <summary>The main page of the main menu.</summary>
public sealed class StartMainPanel
{
    public SeasonPanel SeasonPanel { get; } = new();

    /// <summary>Raised when the level-award panel opens.</summary>
    public event Action? LevelAwardPanelOpened;

    public void OpenLevelAwardPanel() => LevelAwardPanelOpened?.Invoke();
}

/// <summary>The season panel of the main page.</summary>
public sealed class SeasonPanel
{
    public SeasonContestPanel SeasonContestPanel { get; } = new();
}
