using Warhost.Battle;

namespace Warhost.Ui;

/// <summary>
/// Whether the UI is drawn over the 3D scene or on its own. In the main menu the UI renders alone (the scene behind
/// its opaque screens is not drawn); from the battle's start it is an overlay on the scene camera, and it stays one
/// through the results until the return to the menu.
/// </summary>
public sealed class MainCamera_UICamera : IDisposable
{
    private readonly Action<ResourceManager.GameState> _onState;

    public MainCamera_UICamera()
    {
        _onState = OnStateChange;
        ResourceManager.GameStateAddListener(_onState);
        if (ResourceManager.CurrentState is not (ResourceManager.GameState.MainMenu or ResourceManager.GameState.Matching))
        {
            EnableUIOverlay();
        }
    }

    /// <summary>The UI is stacked over the scene camera: the scene is drawn under it.</summary>
    public bool IsUIOverlay { get; private set; }

    public void EnableUIOverlay() => IsUIOverlay = true;

    public void DisableUIOverlay() => IsUIOverlay = false;

    public void OnStateChange(ResourceManager.GameState state)
    {
        switch (state)
        {
            case ResourceManager.GameState.MainMenu:
                DisableUIOverlay();
                break;
            case ResourceManager.GameState.GameStart:
                EnableUIOverlay();
                break;
        }
    }

    public void Dispose() => ResourceManager.GameStateRemoveListener(_onState);
}
