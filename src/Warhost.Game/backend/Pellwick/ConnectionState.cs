namespace Pellwick;

/// <summary>Where the backend client stands with the game server. Only Connected lets the game talk to it.</summary>
public enum ConnectionState
{
    Disconnected = 0,
    Connecting = 1,
    Connected = 2,
}
