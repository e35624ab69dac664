namespace Pellwick;

/// <summary>Where the backend client stands with the game server. Only Connected lets services talk to it.</summary>
public enum NakamaConnection
{
    Unknown = 0,
    Connected = 1,
    Dropped = 2,
    Offline = 3,
    Dead = 4,
}

/// <summary>The social identities an account can carry.</summary>
public enum NakamaLinkedAccount
{
    Facebook = 0,
    GameCenter = 1,
}
