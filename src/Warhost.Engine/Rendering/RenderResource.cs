using System.Collections.Concurrent;

namespace Warhost.Engine.Rendering;

/// <summary>
/// Base of the resources a backend uploads to the GPU (meshes, textures, render textures): a unique id the
/// backend keys its GPU copies by, a version that rises on every change, and a release that tells the backend
/// to free its copy.
/// </summary>
public abstract class RenderResource : IDisposable
{
    private static int _lastId;
    private static readonly ConcurrentQueue<int> ReleasedIds = new();

    protected RenderResource(string name)
    {
        Name = name;
        Id = Interlocked.Increment(ref _lastId);
    }

    public string Name { get; }

    /// <summary>Unique over the run; never reused.</summary>
    public int Id { get; }

    /// <summary>Rises whenever the content changes, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Marks the content changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Lets the backend free its GPU copy (on its own thread, at its next frame).</summary>
    public void Dispose()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        ReleasedIds.Enqueue(Id);
        GC.SuppressFinalize(this);
    }

    /// <summary>Hands the backend the next released id; false when none is waiting.</summary>
    public static bool TryTakeReleased(out int id) => ReleasedIds.TryDequeue(out id);
}
