/*
 * Keeps the root list that SceneManager edits as objects are created, kept or destroyed.
 */
namespace Warhost.Engine.Scenes;

/// <summary>A named set of root objects; scenes are loaded and unloaded additively.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// The live list, not a copy: loops that destroy roots must walk a snapshot.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// First exact match in list order, passing over roots already marked for destruction; null if
    /// none.
    /// </summary>
    public SceneObject? FindRoot(string name) => _roots.Find(r => r.Name == name && !r.IsDestroyRequested);

    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
}
