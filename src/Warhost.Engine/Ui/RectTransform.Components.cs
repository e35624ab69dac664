namespace Warhost.Engine.Ui;

/// <summary>The components of a node: adding, finding and removing them.</summary>
public sealed partial class RectTransform
{
    /// <summary>Adds a new component of type T.</summary>
    public T AddComponent<T>()
        where T : UiComponent, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller; a component belongs to one node only.</summary>
    public T AddComponent<T>(T component)
        where T : UiComponent
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to a node.");
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException("Components cannot be added to a destroyed node.");
        }

        _components.Add(component);
        if (component is ILayoutController)
        {
            AdjustControllers(1);
        }

        component.Attach(this);
        return component;
    }

    /// <summary>The component of type T, adding one when there is none.</summary>
    public T GetOrAddComponent<T>()
        where T : UiComponent, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Removes and destroys a component.</summary>
    public void RemoveComponent(UiComponent component)
    {
        if (!_components.Remove(component))
        {
            return;
        }

        if (component is ILayoutController)
        {
            AdjustControllers(-1);
        }

        component.Detach();
    }

    /// <summary>The first component that is a T (a class or an interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Appends every component that is a T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first T on this node or below it (depth first), skipping inactive nodes unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first T on this node or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var found = n.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
