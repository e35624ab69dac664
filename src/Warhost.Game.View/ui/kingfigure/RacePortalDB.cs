using Warhost.Backend;
using Warhost.Engine.Scenes;
using Warhost.Player;

namespace Warhost.Ui.Kingfigure;

/// <summary>
/// The scene's table of per-race king configurations. The first one created becomes <see cref="Inst"/> until it is
/// destroyed. <see cref="CurrentKing"/> follows the profile's race.
/// </summary>
public sealed class RacePortalDB : Component
{
    /// <summary>One configuration per race.</summary>
    public KingCfg[] kingCfgs = [.. KingCfg.Standard];

    public static RacePortalDB? Inst { get; private set; }

    /// <summary>The profile whose race is current; null reads the start-up object's profile.</summary>
    public PlayerData? Player { get; set; }

    /// <summary>The configuration of the profile's race; null when there is no profile or no entry for its race.</summary>
    public KingCfg? CurrentKing => (Player ?? VLMStartup.Instance?.playerData) is { } player ? GetCfgByRaceID(player.PlayerRace.Value) : null;

    /// <summary>The race of <see cref="CurrentKing"/>, 0 when there is none.</summary>
    public int CurrentRace => CurrentKing?.RaceID ?? 0;

    /// <summary>The first configuration of the race, or null.</summary>
    public KingCfg? GetCfgByRaceID(int race) => Array.Find(kingCfgs, c => c.RaceID == race);

    protected override void OnCreated() => Inst ??= this;

    protected override void OnDestroyed()
    {
        if (Inst == this)
        {
            Inst = null;
        }
    }
}
