namespace Warhost.Engine.Scenes;

/// <summary>
/// An object in a scene: a name, components, a parent and children, and an active flag. Destroying it takes
/// effect at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf = true;

    internal SceneObject(SceneManager manager, string name, Scene scene)
    {
        Manager = manager;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    /// <summary>The object's pose in the world and relative to its parent.</summary>
    public Transform Transform { get; }

    public string Name { get; set; }

    public SceneManager Manager { get; }

    /// <summary>The scene the object belongs to (a child always belongs to its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Set by <see cref="Destroy"/>; the object is removed at the end of the frame.</summary>
    public bool IsDestroyRequested { get; private set; }

    /// <summary>True once the object has been removed from its scene.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        Manager.RefreshHierarchy(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.Owner is not null)
        {
            throw new InvalidOperationException("A component can belong to one object only.");
        }

        component.Owner = this;
        _components.Add(component);
        Manager.Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Re-parents the object; with <paramref name="keepWorldPose"/> its world position and rotation stay put.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        SetParent(parent);
        if (keepWorldPose)
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot become a child of itself or of its own children.");
            }
        }

        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }

        Manager.RefreshHierarchy(this);
    }

    /// <summary>Finds a direct or deeper child by name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var deeper = child.Find(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyRequested)
        {
            return;
        }

        IsDestroyRequested = true;
        Manager.QueueDestroy(this);
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void DetachChild(SceneObject child) => _children.Remove(child);

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }
}
