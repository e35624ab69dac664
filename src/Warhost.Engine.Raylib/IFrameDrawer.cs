namespace Warhost.Engine.Raylib;

/// <summary>Something the window draws every frame: the battle, the UI, debug overlays.</summary>
public interface IFrameDrawer
{
    /// <summary>Lower orders draw first (3D scene, then UI on top).</summary>
    int Order { get; }

    /// <summary>
    /// Called once on another thread while the window opens, before <see cref="Load"/>: work that needs no
    /// graphics context (reading files, building pictures on the CPU) so the first frame comes sooner.
    /// </summary>
    void Prepare()
    {
    }

    /// <summary>Called once after the window and graphics context exist (and <see cref="Prepare"/> has returned).</summary>
    void Load();

    void Draw(EngineHost host);

    /// <summary>Called once before the window closes.</summary>
    void Unload();
}
