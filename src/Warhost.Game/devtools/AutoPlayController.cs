using Warhost.Engine.Scenes;

namespace Warhost.DevTools;

/// <summary>
/// The soak-test player. While it exists with <see cref="autoPlay"/> set, the battle AI also drives the
/// player's team, and the joystick stops steering it.
/// </summary>
public sealed class AutoPlayController : Component
{
    /// <summary>Battle length handed to the game manager before the first match.</summary>
    public const int DefaultGameTime = 180;

    private bool _destroyed;

    /// <summary>The instance created last.</summary>
    public static AutoPlayController? It { get; private set; }

    /// <summary>True while the latest instance exists and plays.</summary>
    public static bool AutoPlay => It is { _destroyed: false, autoPlay: true };

    public bool autoPlay;
    public bool AutoUpgradeSoldiers;
    public bool WatchAD;
    public int GameTime = DefaultGameTime;
    public bool autoLevelUp = true;

    protected override void OnCreated() => It = this;

    protected override void OnDestroyed()
    {
        _destroyed = true;

        // The handle goes with the object: a destroyed controller must not keep its scenes (and their battle) alive.
        if (It == this)
        {
            It = null;
        }
    }
}
