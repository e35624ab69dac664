namespace Pellwick;

/// <summary>
/// A server-owned configuration record. The game ships a built-in default of each; a local copy replaces it only
/// when its version is strictly higher. The client never writes configuration records to the server.
/// </summary>
public abstract class RemoteConfig<T> : PersistentDataRemote<T>, IRemoteConfig
    where T : RemoteConfig<T>, new()
{
    public const string WritesNotSupported = "Writing configuration records to the server is not supported.";

    /// <summary>The version of this copy.</summary>
    public int version;

    public int Version => version;

    /// <summary>The local copy or the built-in default, by the version rule.</summary>
    public static new T Load(string instanceId) => LoadFile(GetFilePath(instanceId));

    public static new IEnumerable<T> LoadAll()
    {
        var folder = GetClassPath();
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (Database.IsSafeName(Path.GetFileName(file)))
            {
                yield return LoadFile(file);
            }
        }
    }

    /// <summary>
    /// The registered instance, else whichever of the local copy and the built-in default wins: the local one
    /// only when there is no default or its version is strictly greater. Nothing is written to disk.
    /// </summary>
    public static new T LoadFile(string filePath)
    {
        var id = Path.GetFileName(filePath);
        Database.SafeOrThrow(id, "record id");
        if (GetInstance(id) is { } loaded)
        {
            return loaded;
        }

        var local = ReadLocal(filePath);
        var builtIn = LoadBuiltIn(id);
        var chosen = local is not null && (builtIn is null || local.version > builtIn.version)
            ? local
            : builtIn ?? new T();
        chosen.instanceId = id;
        Database.AddReference(chosen);
        return chosen;
    }

    public override void EnqueueSaveRemote() => throw new NotSupportedException(WritesNotSupported);

    public override void SaveRemote() => throw new NotSupportedException(WritesNotSupported);

    public override Task<IReadOnlyList<string>> SaveRemoteAsync() =>
        Task.FromException<IReadOnlyList<string>>(new NotSupportedException(WritesNotSupported));

    public void IncrementVersion() => version++;

    public override string ToString() => base.ToString() + " :: version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
