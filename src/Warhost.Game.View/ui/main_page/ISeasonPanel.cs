using Warhost.Engine.Ui;

namespace Warhost.Ui.MainPage;

/// <summary>
/// The season panel as the main page holds it: made once under the menu root, just below the top bar, and shown by
/// the level-award button. The season feature provides it through <see cref="StartMainPanel.SeasonPanelPrefab"/>.
/// </summary>
public interface ISeasonPanel
{
    RectTransform Root { get; }

    /// <summary>Builds the panel once; it also sets up the page's season-pass entry.</summary>
    void Init();

    /// <summary>Shows the panel, scrolled to the player's season level.</summary>
    void Show();
}
