namespace Warhost.Backend;

/// <summary>The game clock as the frame step moves it.</summary>
public interface IGameClock
{
    /// <summary>Adds a frame's seconds.</summary>
    void Tick(float dt);

    /// <summary>Sets the clock from the wall clock again.</summary>
    void SyncWithWallClock();
}
