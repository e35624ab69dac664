using Warhost.Engine;
using Warhost.Engine.Scenes;

namespace Warhost.BattleView;

/// <summary>
/// The one component of a type in the loaded scenes: the first one found, or, when there is none, one made on a
/// holder object named "(singleton) " and the type's name that is kept across scene loads.
/// </summary>
public static class Singleton<T>
    where T : Component, new()
{
    private static readonly Lock Gate = new();
    private static T? _instance;
    private static bool _destroyed;

    public static T Instance
    {
        get
        {
            lock (Gate)
            {
                if (_instance is { } cached && !cached.Owner.IsDestroyRequested)
                {
                    return cached;
                }

                var scenes = EngineHost.Current.Scenes;
                _instance = scenes.FindComponent<T>();
                if (_instance is null)
                {
                    var holder = scenes.CreateObject("(singleton) " + typeof(T).Name);
                    _instance = holder.AddComponent<T>();
                    scenes.KeepAcrossLoads(holder);
                }

                _destroyed = false;
                return _instance;
            }
        }
    }

    /// <summary>Whether the cached instance has been destroyed.</summary>
    public static bool IsDestroy
    {
        get
        {
            lock (Gate)
            {
                if (_instance is { } cached && cached.Owner.IsDestroyRequested)
                {
                    _destroyed = true;
                    _instance = null;
                }

                return _destroyed;
            }
        }
    }
}
