namespace Pellwick;

/// <summary>The game-server environments. The member names are folder and settings-file names.</summary>
public enum RemoteEnv
{
    Local = 0,
    Dev = 1,
    Live = 2,
}
