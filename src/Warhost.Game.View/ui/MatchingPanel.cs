using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// The matching screen: shown from the start of a match until the battle is built. It counts the players in and
/// counts down, then calls <see cref="MatchedAction"/>; that counting is built into <see cref="Panel"/>.
/// </summary>
public sealed class MatchingPanel
{
    /// <summary>What the end of matching runs; the UI root sets it to its <see cref="UIManager.StartGame"/>.</summary>
    public Action? MatchedAction { get; set; }

    /// <summary>The players of the current match, the player included.</summary>
    public int PlayerCount { get; private set; }

    public bool FastMatching { get; private set; }

    public FixedScreen Screen { get; private set; } = null!;

    /// <summary>The framed panel in the middle of the screen that the count and the countdown are built into.</summary>
    public RectTransform Panel { get; private set; } = null!;

    /// <summary>Raised when a match starts, with the number of players and whether it matches at once.</summary>
    public event Action<int, bool>? MatchStarted;

    public void StartMatch(int playerCount, bool fastMatching)
    {
        PlayerCount = playerCount;
        FastMatching = fastMatching;
        MatchStarted?.Invoke(playerCount, fastMatching);
    }

    /// <summary>Builds the screen (hidden) under <paramref name="parent"/>: a dark backdrop and the framed panel.</summary>
    public void Build(RectTransform parent)
    {
        Screen = FixedScreen.Create(parent, "MatchingPanel");
        ShellArt.Image(Screen.Content, "white", Color.FromBytes(16, 24, 44, 235), raycast: true);
        Panel = ShellArt.Node(Screen.Content, "Panel", new Vector2(760f, 420f));
        ShellArt.Image(Panel, "panel_frame");
        var icon = ShellArt.Node(Panel, "Icon", new Vector2(180f, 180f));
        ShellArt.Image(icon, "icon_swords");
        icon.AnchoredPosition = new Vector2(0f, 30f);
    }
}
