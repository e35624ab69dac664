using Warhost.Player;

namespace Warhost.Ui.Kingfigure;

/// <summary>
/// The visuals of one race's king: the race and the soldier model number whose procedural king the menus draw (the
/// same model the battle draws, so the main page, the gear view and the battlefield show one king).
/// </summary>
public sealed record KingCfg(int RaceID, int KingModelId)
{
    /// <summary>The place of the king in each race's block of soldier ids.</summary>
    public const int KingSlot = 13;

    /// <summary>The atlas of the kings' pictures.</summary>
    public const string Atlas = "Kings";

    /// <summary>The king's picture after a won battle, and after a lost one.</summary>
    public string WinSprite => "King" + RaceID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_win";

    public string LoseSprite => "King" + RaceID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_lose";

    /// <summary>The three races' kings, race 1 to 3.</summary>
    public static IReadOnlyList<KingCfg> Standard { get; } = [ForRace(1), ForRace(2), ForRace(3)];

    /// <summary>The king of a race: its model is the king of the race's block of soldier ids.</summary>
    public static KingCfg ForRace(int race) => new(race, PlayerData.ExchangeIdByRace(KingSlot, race));
}
