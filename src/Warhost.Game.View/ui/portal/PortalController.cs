using System.Numerics;
using Warhost.Engine.Logging;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui.Kingfigure;

namespace Warhost.Ui.Portal;

/// <summary>
/// The 3D scene behind the main page: the current race's king on his portal, in the player's team colour, idling
/// with his fidgets; the battle start plays the portal's "Action", the king's "ready" and the portal's "activated".
/// The scene is rebuilt only when the race changes.
/// </summary>
public sealed class PortalController : UiComponent
{
    /// <summary>The picture's size in UI units before the page scales it to its room.</summary>
    public static readonly Vector2 FigureSize = new(400f, 500f);

    public static PortalController? It { get; private set; }

    /// <summary>Where the king stands.</summary>
    public RectTransform kingAnchor { get; private set; } = null!;

    /// <summary>The configuration of the race shown; none at first.</summary>
    public KingCfg? kingCfg { get; private set; }

    /// <summary>The king on his portal (the figure draws both).</summary>
    public KingFigure? King { get; private set; }

    /// <summary>Times the scene was built for a race (a repeated race event rebuilds nothing).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Whether the idle fidgets run.</summary>
    public bool Idling { get; private set; }

    public static PortalController Create(RectTransform parent)
    {
        var node = ShellArt.Node(parent, "PortalController", FigureSize);
        var portal = node.AddComponent<PortalController>();
        portal.kingAnchor = node;
        return portal;
    }

    /// <summary>
    /// Rebuilds the scene for the profile's race: the idle animations stop; for the race already shown that is
    /// all (they stay stopped until the next rebuild); otherwise the king of the new race in the team colour with
    /// the player's gear, then the idle animations.
    /// </summary>
    public void UpdateCurrentRace()
    {
        StopIdle();
        var current = CurrentKing();
        if (kingCfg is not null && kingCfg == current)
        {
            return;
        }

        kingCfg = current;
        if (current is null)
        {
            Log.Error(UIManager.LogCategory, "We didn't find the user's race......");
            King?.RectTransform.SetActive(false);
            return;
        }

        if (King is null)
        {
            King = KingFigure.Create(kingAnchor, FigureSize, current.RaceID);
        }
        else
        {
            King.RectTransform.SetActive(true);
            King.SetRace(current.RaceID);
        }

        King.FollowPlayerColor();
        if (Warhost.Backend.VLMStartup.Instance?.playerData is { } player)
        {
            King.SetGearFromProfile(player);
        }

        Rebuilds++;
        Show();
    }

    /// <summary>The idle animations: a fidget now and then.</summary>
    public void Show()
    {
        if (King is null)
        {
            return;
        }

        Idling = true;
        King.Show();
    }

    /// <summary>The battle-start animation: the idle animations stop, then "Action", "ready" and "activated".</summary>
    public void StartGame()
    {
        Idling = false;
        King?.StartGame();
    }

    /// <summary>Sets the king's gear tiers (the gear view's upgrades).</summary>
    public void SyncAllUpgradeData(int sword, int armor, int gauntlet) => King?.SetGear(sword, armor, gauntlet);

    protected override void Awake() => It = this;

    protected override void OnDestroy()
    {
        if (It == this)
        {
            It = null;
        }
    }

    private static KingCfg? CurrentKing()
    {
        if (RacePortalDB.Inst is { } db)
        {
            return db.CurrentKing;
        }

        var race = Warhost.Backend.VLMStartup.Instance?.playerData?.PlayerRace.Value ?? 0;
        return KingCfg.Standard.FirstOrDefault(c => c.RaceID == race);
    }

    private void StopIdle()
    {
        Idling = false;
        King?.StopFidgets();
    }
}
