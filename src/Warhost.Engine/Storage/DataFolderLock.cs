namespace Warhost.Engine.Storage;

/// <summary>
/// One process at a time on a data folder: the holder keeps a lock file open with no sharing, which the system drops
/// when the process ends however it ends, so a killed game never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "warhost.lock";

    // The sharing violation: EWOULDBLOCK from the lock on Unix, ERROR_SHARING_VIOLATION on Windows.
    private const int WouldBlockErrno = 11;
    private const int SharingViolationHResult = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string folder)
    {
        _file = file;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Takes the folder's lock; null when another holder has it. Other failures (no folder can be made) raise.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        try
        {
            return new DataFolderLock(new FileStream(Path.Combine(full, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), full);
        }
        catch (IOException e) when (e.HResult is WouldBlockErrno or SharingViolationHResult)
        {
            return null;
        }
    }

    /// <summary>Takes the folder's lock or raises <see cref="DataFolderInUseException"/> when another game holds it.</summary>
    public static DataFolderLock Acquire(string folder) => TryAcquire(folder) ?? throw new DataFolderInUseException(Path.GetFullPath(folder));

    public void Dispose() => _file.Dispose();
}

/// <summary>Another process holds the data folder's lock: a second game on it would overwrite the first one's saves.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder)
        : base($"The data folder {folder} is in use by another process.")
    {
        Folder = folder;
    }

    public string Folder { get; }
}
