namespace Warhost.Player;

/// <summary>The colour and name pop-up.</summary>
public static class Color_Name_PopupPanel
{
    /// <summary>Raised after the player's name changed.</summary>
    public static event Action? PlayerNameChange;

    public static void RaisePlayerNameChange() => PlayerNameChange?.Invoke();
}
