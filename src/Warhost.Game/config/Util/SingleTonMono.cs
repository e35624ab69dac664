using Warhost.Engine;
using Warhost.Engine.Scenes;

namespace Util;

/// <summary>
/// Base of singleton components: <see cref="It"/> finds the one live component of the type in the loaded scenes,
/// or makes an object "SingleTon_" + the type name to hold it, and runs <see cref="Init"/> once for it.
/// A component whose object the engine destroyed counts as none, so the next use finds or makes another.
/// </summary>
public abstract class SingleTonMono<T> : Component
    where T : SingleTonMono<T>, new()
{
    private static T? _instance;

    /// <summary>The single component; first use happens on the main thread.</summary>
    public static T It
    {
        get
        {
            if (_instance is not null && !IsGone(_instance))
            {
                return _instance;
            }

            _instance = null;
            var scenes = EngineHost.Current.Scenes;
            var found = scenes.FindComponent<T>();
            if (found is not null)
            {
                _instance = found;
                found.Init();
                return found;
            }

            var holder = scenes.CreateObject("SingleTon_" + typeof(T).Name);
            _instance = holder.AddComponent<T>();
            _instance.Init();
            return _instance;
        }
    }

    /// <summary>Set-up of the single component, run when it becomes the singleton.</summary>
    protected virtual void Init()
    {
    }

    private static bool IsGone(T component) => component.Owner.IsDestroyed || component.Owner.IsDestroyRequested;
}
