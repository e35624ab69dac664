namespace Util;

/// <summary>Why the local saves cannot be written at present.</summary>
public enum LocalSaveProblem
{
    None = 0,

    /// <summary>The disk (or the player's quota) is full: progress is kept in memory until space is freed.</summary>
    DiskFull = 1,

    /// <summary>The save folder refuses writes (permissions, a file in the way).</summary>
    CannotWrite = 2,
}
