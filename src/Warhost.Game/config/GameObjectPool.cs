using System.Collections;
using System.Numerics;
using Warhost.Engine.Logging;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;

namespace Pellwick;

/// <summary>
/// Pools scene-object instances of named templates: free instances wait, first in first out, per template and are
/// handed out again instead of building new ones. Returning can wait for real seconds or until every renderer of
/// the instance is out of sight. The list nodes are reused, so taking and returning allocate nothing.
/// </summary>
public class GameObjectPool : Component
{
    private static readonly Dictionary<string, LinkedList<GameObjectPool>> _PoolLookup = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<GameObjectPool>> _AllInstances = new(StringComparer.Ordinal);
    private static readonly Stack<LinkedListNode<GameObjectPool>> _LinkedListNodes = new();

    private readonly List<MeshRenderer> _renderers = [];
    private Routine? _pendingReturn;
    private bool _visibilityHooked;

    /// <summary>The template this instance was made from.</summary>
    public string? template { get; private set; }

    public bool inPool { get; private set; }

    public bool returnWhenInvisible { get; private set; }

    /// <summary>Called with the instance's object each time it is handed out.</summary>
    public Action<SceneObject>? OnGetInstance { get; set; }

    /// <summary>Called with the instance's object each time it goes back to the pool.</summary>
    public Action<SceneObject>? OnReturnInstance { get; set; }

    /// <summary>Whether the instance's renderers report their visibility to the pool (needed by <see cref="ReturnWhenInvisible"/>).</summary>
    public bool setupVisibilityCallbacks { get; set; } = true;

    /// <summary>Every instance ever made of a template, pooled or not.</summary>
    public static IReadOnlyList<GameObjectPool> AllInstancesOf(string template) =>
        _AllInstances.TryGetValue(template, out var all) ? all : [];

    /// <summary>How many free instances of the template wait in the pool; 0 for a template never pooled.</summary>
    public static int Count(string template) => _PoolLookup.TryGetValue(template, out var free) ? free.Count : 0;

    /// <summary>
    /// A free instance of the template, or a new one. Placement is applied only for the values given: world or local
    /// position and rotation (by <paramref name="localSpace"/>) and the local scale; the parent is always set.
    /// </summary>
    public static SceneObject GetInstance(
        SceneManager scenes,
        string template,
        Vector3? position = null,
        Quaternion? rotation = null,
        Vector3? localScale = null,
        SceneObject? parent = null,
        bool localSpace = false)
    {
        var instance = TakeFree(template) ?? Create(scenes, template);
        var obj = instance.Owner;
        obj.SetParent(parent);
        if (position is { } p)
        {
            if (localSpace)
            {
                obj.Transform.LocalPosition = p;
            }
            else
            {
                obj.Transform.Position = p;
            }
        }

        if (rotation is { } r)
        {
            if (localSpace)
            {
                obj.Transform.LocalRotation = r;
            }
            else
            {
                obj.Transform.Rotation = r;
            }
        }

        if (localScale is { } s)
        {
            obj.Transform.LocalScale = s;
        }

        obj.SetActive(true);
        instance.template = template;
        instance.inPool = false;
        instance.OnGetInstance?.Invoke(obj);
        return obj;
    }

    /// <summary>Takes a pooled instance out of its template's list.</summary>
    public static void RemoveFromPool(GameObjectPool instance)
    {
        if (instance.template is { } name && _PoolLookup.TryGetValue(name, out var free))
        {
            for (var node = free.First; node is not null; node = node.Next)
            {
                if (node.Value == instance)
                {
                    free.Remove(node);
                    _LinkedListNodes.Push(node);
                    break;
                }
            }
        }

        instance.inPool = false;
    }

    /// <summary>Deactivates the instance, puts it under <paramref name="parent"/> and appends it to its template's free list.</summary>
    public void ReturnInstance(SceneObject? parent = null)
    {
        if (inPool)
        {
            return;
        }

        returnWhenInvisible = false;
        OnReturnInstance?.Invoke(Owner);
        template ??= Owner.Name;
        CancelPendingReturn();
        Owner.SetActive(false);
        Owner.SetParent(parent);
        inPool = true;
        if (!_PoolLookup.TryGetValue(template, out var free))
        {
            _PoolLookup[template] = free = new LinkedList<GameObjectPool>();
        }

        if (_LinkedListNodes.TryPop(out var node))
        {
            node.Value = this;
            free.AddLast(node);
        }
        else
        {
            free.AddLast(this);
        }
    }

    /// <summary>Returns the instance after <paramref name="seconds"/> of real time, replacing an earlier timed return.</summary>
    public void ReturnInstanceAfterTime(float seconds)
    {
        CancelPendingReturn();
        _pendingReturn = StartRoutine(ReturnLater(seconds));
    }

    /// <summary>Returns the instance now if none of its renderers is seen, else as soon as the last one leaves sight.</summary>
    public virtual void ReturnWhenInvisible()
    {
        HookVisibility();
        if (!_renderers.Exists(static r => r.IsVisible))
        {
            ReturnInstance();
            return;
        }

        returnWhenInvisible = true;
    }

    protected virtual void _OnBecameVisible()
    {
    }

    protected virtual void _OnBecameInvisible()
    {
        if (returnWhenInvisible && !_renderers.Exists(static r => r.IsVisible))
        {
            ReturnInstance();
        }
    }

    protected override void OnDestroyed()
    {
        if (inPool)
        {
            Log.Warning("Pool", $"A pooled instance of '{template}' was destroyed while it waited in the pool.");
            RemoveFromPool(this);
        }

        if (template is not null && _AllInstances.TryGetValue(template, out var all))
        {
            all.Remove(this);
        }
    }

    private static GameObjectPool? TakeFree(string template)
    {
        if (!_PoolLookup.TryGetValue(template, out var free))
        {
            return null;
        }

        while (free.First is { } head)
        {
            free.RemoveFirst();
            _LinkedListNodes.Push(head);
            var instance = head.Value;
            if (instance.Owner.IsDestroyRequested || instance.Owner.IsDestroyed)
            {
                Log.Warning("Pool", $"Skipped a pooled instance of '{template}' that was destroyed while pooled.");
                continue;
            }

            return instance;
        }

        return null;
    }

    private static GameObjectPool Create(SceneManager scenes, string template)
    {
        var obj = scenes.Instantiate(template);
        var instance = obj.GetComponent<GameObjectPool>() ?? obj.AddComponent(new GameObjectPool());
        instance.template = template;
        if (!_AllInstances.TryGetValue(template, out var all))
        {
            _AllInstances[template] = all = [];
        }

        all.Add(instance);
        return instance;
    }

    private IEnumerator ReturnLater(float seconds)
    {
        yield return new WaitSecondsUnscaled(seconds);
        _pendingReturn = null;
        ReturnInstance();
    }

    private void CancelPendingReturn()
    {
        if (_pendingReturn is not null)
        {
            StopRoutine(_pendingReturn);
            _pendingReturn = null;
        }
    }

    private void HookVisibility()
    {
        if (_visibilityHooked || !setupVisibilityCallbacks)
        {
            return;
        }

        _visibilityHooked = true;
        CollectRenderers(Owner);
        foreach (var renderer in _renderers)
        {
            var listener = renderer.Owner.GetComponent<VisibilityChangedListener>() ?? renderer.Owner.AddComponent<VisibilityChangedListener>();
            listener.onBecameVisible += _OnBecameVisible;
            listener.onBecameInvisible += _OnBecameInvisible;
        }
    }

    private void CollectRenderers(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is MeshRenderer r)
            {
                _renderers.Add(r);
            }
        }

        foreach (var child in obj.Children)
        {
            CollectRenderers(child);
        }
    }
}
