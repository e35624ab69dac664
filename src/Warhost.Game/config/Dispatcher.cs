using System.Collections;
using Warhost.Engine;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;

namespace Pellwick;

/// <summary>The scene object, kept across scene loads, on which framework code runs its step sequences.</summary>
public sealed class Dispatcher : Component
{
    public const string ObjectName = "Dispatcher";

    private static Dispatcher? _Singleton;

    /// <summary>The dispatcher, created on first use (and again if its object was destroyed).</summary>
    public static Dispatcher Singleton
    {
        get
        {
            if (_Singleton is null || _Singleton.Owner.IsDestroyRequested || _Singleton.Owner.Manager != EngineHost.Current.Scenes)
            {
                var scenes = EngineHost.Current.Scenes;
                var obj = scenes.CreateObject(ObjectName);
                _Singleton = obj.AddComponent<Dispatcher>();
                scenes.KeepAcrossLoads(obj);
            }

            return _Singleton;
        }
    }

    public Routine StartCoroutine(IEnumerator steps) => StartRoutine(steps);

    // The handle goes with the object, so a finished run's scenes (and the battle they build) are not kept alive.
    protected override void OnDestroyed()
    {
        if (_Singleton == this)
        {
            _Singleton = null;
        }
    }
}
