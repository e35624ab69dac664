namespace Pellwick;

/// <summary>A record kept as one JSON file per instance.</summary>
public interface IPersistentData
{
    void SaveLocal();

    string GetCollection();

    string GetInstanceId();

    bool CheckEqualGeneric(IPersistentData? other);

    void SetInstanceId(string id);
}
