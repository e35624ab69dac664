namespace Pellwick.Services;

/// <summary>A long-lived service held by <see cref="ServicesManager"/>.</summary>
public interface IService
{
    /// <summary>Releases what the service holds outside itself. Called by the registry only, when the service leaves it.</summary>
    void OnDestroy();
}
