namespace Warhost.Player;

/// <summary>What a profile change was ("lastCount", "delayEffect", "itemId"), for the listeners of a cell's event.</summary>
public class GameInitEventArgs : EventArgs
{
    public readonly Dictionary<string, object> args = new(StringComparer.Ordinal);
}
