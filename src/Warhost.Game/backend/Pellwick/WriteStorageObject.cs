

namespace Pellwick;

/// <summary>A queued write of one server storage object; owner-only by default, with no version (an unconditional write).</summary>
public sealed class WriteStorageObject
{
    public string collection = "";
    public string key = "";
    public int permissionRead = 1;
    public int permissionWrite = 1;

    /// <summary>The object's JSON text.</summary>
    public string value = "";

    public string? version;

    /// <summary>The queue's identity of the record: one pending write per collection and key.</summary>
    public string InstanceId => collection + "_" + key;

    internal Nakama.WriteStorageObject ToApi() => new()
    {
        Collection = collection,
        Key = key,
        Value = value,
        PermissionRead = permissionRead,
        PermissionWrite = permissionWrite,
        Version = version,
    };
}
