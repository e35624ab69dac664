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

    /// <summary>
    /// Asked before each frame is drawn: true when this drawer's drawing will start by painting every pixel of the
    /// screen opaquely, so the window skips clearing it (nothing drawn before shows, and nothing after this
    /// drawer may read the depth buffer). Called before any drawer's <see cref="Draw"/> of the frame.
    /// </summary>
    bool PaintsWholeScreen(EngineHost host) => false;

    void Draw(EngineHost host);

    /// <summary>Called once before the window closes.</summary>
    void Unload();
}
