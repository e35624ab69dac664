namespace Warhost.Battle;

/// <summary>
/// A battle system whose working lists grow with the soldiers on the map; the battle world sizes them for its
/// soldier budget before the fighting starts, so no frame pays for growing them.
/// </summary>
public interface IReservesForSoldiers
{
    void ReserveForSoldiers(int soldiers);
}
