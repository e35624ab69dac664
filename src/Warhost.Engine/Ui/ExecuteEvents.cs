namespace Warhost.Engine.Ui;

/// <summary>
/// Finds and calls event handlers: components of a node that implement a handler interface. A node's
/// handlers are called over a snapshot, so a handler may add, remove or destroy components and nodes.
/// </summary>
public static class ExecuteEvents
{
    // Per thread: the UI runs on the main thread, but tests run several UI systems at once.
    [ThreadStatic]
    private static Stack<List<UiComponent>>? _pool;

    private static Stack<List<UiComponent>> Pool => _pool ??= new Stack<List<UiComponent>>();

    /// <summary>The node itself or its nearest ancestor that has a live T handler, or null.</summary>
    public static RectTransform? GetEventHandler<T>(RectTransform? node)
        where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (HasHandler<T>(n))
            {
                return n;
            }
        }

        return null;
    }

    public static bool HasHandler<T>(RectTransform node)
        where T : class
    {
        if (node.IsDestroyed)
        {
            return false;
        }

        foreach (var c in node.Components)
        {
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls every live T handler of the node; true when there was one.</summary>
    public static bool Execute<T, TArg>(RectTransform? node, TArg arg, Action<T, TArg> call)
        where T : class
    {
        if (node is null || !HasHandler<T>(node))
        {
            return false;
        }

        var snapshot = Pool.Count > 0 ? Pool.Pop() : [];
        // Element by element: AddRange would box the view and allocate on every event.
        foreach (var c in node.Components)
        {
            snapshot.Add(c);
        }

        try
        {
            foreach (var c in snapshot)
            {
                if (c is T handler && c.IsActiveAndEnabled)
                {
                    try
                    {
                        call(handler, arg);
                    }
                    catch (Exception e)
                    {
                        Logging.Log.Error("Ui", $"{c.GetType().Name} on '{node.Name}' failed to handle {typeof(T).Name}", e);
                    }
                }
            }
        }
        finally
        {
            snapshot.Clear();
            Pool.Push(snapshot);
        }

        return true;
    }

    /// <summary>Calls the T handlers of the nearest node, from <paramref name="node"/> up, that has any; returns that node.</summary>
    public static RectTransform? ExecuteHierarchy<T, TArg>(RectTransform? node, TArg arg, Action<T, TArg> call)
        where T : class
    {
        var target = GetEventHandler<T>(node);
        Execute(target, arg, call);
        return target;
    }
}
