using Warhost.Engine.Routines;

namespace Warhost.Engine.Scenes;

/// <summary>A scene load or unload in progress; done on the frame after it was asked for.</summary>
public sealed class SceneLoad : IFrameOperation
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>Raised on the main thread once the load is done.</summary>
    public event Action<SceneLoad>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
