namespace Pellwick;

/// <summary>A server-owned configuration record that the client only reads.</summary>
public interface IRemoteConfig
{
    int Version { get; }

    void IncrementVersion();
}
