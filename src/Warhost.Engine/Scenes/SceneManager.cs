using Warhost.Engine.Logging;
using Warhost.Engine.Routines;
using Warhost.Engine.Timing;

namespace Warhost.Engine.Scenes;

/// <summary>
/// Owns the loaded scenes, every scene object and the component lifecycle: scenes are built from registered
/// builders and loaded additively (taking effect on the next frame), objects are made directly or from named
/// templates, and destroyed objects leave at the end of the frame. One scene holds the objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects kept across scene loads.</summary>
    public const string KeptSceneName = "KeepAcrossLoads";

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly List<Scene> _scenes = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<(Scene Scene, SceneLoad Op, bool Load)> _pendingLoads = [];
    private bool _componentsDirty;

    public SceneManager(FrameClock clock)
    {
        Routines = new RoutineScheduler(clock);
        KeptScene = AddScene(KeptSceneName);
        ActiveScene = AddScene("Main");
    }

    public RoutineScheduler Routines { get; }

    /// <summary>The scene new objects are placed in.</summary>
    public Scene ActiveScene { get; private set; }

    public Scene KeptScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Raised after a scene finished loading.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void RegisterScene(string name, Action<Scene> build) => _builders[name] = build;

    public void RegisterTemplate(string name, Action<SceneObject> build) => _templates[name] = build;

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    public Scene? GetScene(string name) => _scenes.Find(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == KeptScene)
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' cannot be the active scene.");
        }

        ActiveScene = scene;
    }

    /// <summary>Creates an empty object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, parent?.Scene ?? ActiveScene);
        obj.Scene.AddRoot(obj);
        if (parent is not null)
        {
            obj.SetParent(parent);
        }

        return obj;
    }

    /// <summary>Creates an object from a registered template.</summary>
    public SceneObject Instantiate(string template, SceneObject? parent = null)
    {
        if (!_templates.TryGetValue(template, out var build))
        {
            throw new KeyNotFoundException($"No object template named '{template}'.");
        }

        var obj = CreateObject(template, parent);
        build(obj);
        return obj;
    }

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            obj.SetParent(null);
        }

        obj.Scene.RemoveRoot(obj);
        obj.SetSceneRecursive(KeptScene);
        KeptScene.AddRoot(obj);
    }

    /// <summary>The first live component of a type in any loaded scene.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed && !c.Owner.IsDestroyRequested)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Loads a registered scene beside the loaded ones; it is built at the start of the next frame.</summary>
    public SceneLoad LoadSceneAdditive(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new KeyNotFoundException($"No scene named '{name}' is registered.");
        }

        var op = new SceneLoad(name);
        _pendingLoads.Add((new Scene(name), op, true));
        return op;
    }

    /// <summary>Unloads a scene: its objects are destroyed and it leaves the loaded list on the next frame.</summary>
    public SceneLoad UnloadScene(string name)
    {
        var scene = GetScene(name) ?? throw new KeyNotFoundException($"Scene '{name}' is not loaded.");
        if (scene == KeptScene)
        {
            throw new InvalidOperationException("The scene of objects kept across loads cannot be unloaded.");
        }

        var op = new SceneLoad(name);
        _pendingLoads.Add((scene, op, false));
        return op;
    }

    // ---- frame phases, called by the engine host ----

    internal void ApplySceneChanges()
    {
        if (_pendingLoads.Count == 0)
        {
            return;
        }

        var batch = _pendingLoads.ToArray();
        _pendingLoads.Clear();
        foreach (var (scene, op, load) in batch)
        {
            if (load)
            {
                _scenes.Add(scene);
                scene.IsLoaded = true;
                var previous = ActiveScene;
                ActiveScene = scene;
                try
                {
                    _builders[scene.Name](scene);
                }
                catch (Exception e)
                {
                    Log.Error("Scenes", $"Building scene '{scene.Name}' failed: {e.Message}", e);
                }

                // An additive load does not change the active scene unless nothing else is loaded.
                ActiveScene = previous.IsLoaded ? previous : scene;
                SceneLoaded?.Invoke(scene);
            }
            else
            {
                foreach (var root in scene.Roots.ToArray())
                {
                    DestroyNow(root);
                }

                scene.IsLoaded = false;
                _scenes.Remove(scene);
                if (ActiveScene == scene)
                {
                    ActiveScene = _scenes.FirstOrDefault(s => s != KeptScene) ?? AddScene("Main");
                }

                SceneUnloaded?.Invoke(scene);
            }

            op.Complete();
        }
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Live && !c.Started)
            {
                c.Started = true;
                Invoke(c, static x => x.CallStart());
            }
        }
    }

    internal void RunUpdates()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Live && c.Started)
            {
                Invoke(c, static x => x.CallUpdate());
            }
        }
    }

    internal void RunLateUpdates()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Live && c.Started)
            {
                Invoke(c, static x => x.CallLateUpdate());
            }
        }
    }

    internal void Broadcast(Action<Component> callback)
    {
        foreach (var c in _components.ToArray())
        {
            if (c.Live)
            {
                Invoke(c, callback);
            }
        }
    }

    /// <summary>Removes every object whose destruction was asked for this frame.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }

        if (_componentsDirty)
        {
            _components.RemoveAll(c => c.Destroyed);
            _componentsDirty = false;
        }
    }

    /// <summary>Destroys every object of every scene (the end of the run).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in _scenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                DestroyNow(root);
            }
        }

        FlushDestroyed();
    }

    // ---- lifecycle plumbing used by objects and components ----

    internal void Attach(Component component)
    {
        _components.Add(component);
        RefreshLiveState(component);
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    internal void RefreshHierarchy(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            RefreshLiveState(c);
        }

        foreach (var child in obj.Children.ToArray())
        {
            RefreshHierarchy(child);
        }
    }

    internal void RefreshLiveState(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        var ownerActive = c.Owner.ActiveInHierarchy && !c.Owner.IsDestroyed;
        if (ownerActive && !c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.CallCreated());
        }

        var shouldLive = ownerActive && c.Enabled && !c.Destroyed;
        if (shouldLive && !c.Live)
        {
            c.Live = true;
            Invoke(c, static x => x.CallEnabled());
            if (!c.Started)
            {
                _pendingStart.Add(c);
            }
        }
        else if (!shouldLive && c.Live)
        {
            c.Live = false;
            Routines.StopAll(c);
            Invoke(c, static x => x.CallDisabled());
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        foreach (var child in obj.Children.ToArray())
        {
            DestroyNow(child);
        }

        foreach (var c in obj.Components.ToArray())
        {
            if (c.Live)
            {
                c.Live = false;
                Routines.StopAll(c);
                Invoke(c, static x => x.CallDisabled());
            }

            if (c.Created)
            {
                Invoke(c, static x => x.CallDestroyed());
            }

            c.Destroyed = true;
            _componentsDirty = true;
        }

        obj.IsDestroyed = true;
        if (obj.Parent is { } parent)
        {
            parent.DetachChild(obj);
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
    }

    private Scene AddScene(string name)
    {
        var scene = new Scene(name) { IsLoaded = true };
        _scenes.Add(scene);
        return scene;
    }

    private static void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            // One failing behaviour must not stop the frame for every other object.
            Log.Error("Scenes", $"{c.GetType().Name} on '{c.Owner.Name}' failed: {e.Message}", e);
        }
    }
}
