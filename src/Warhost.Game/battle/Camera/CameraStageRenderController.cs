using LogicSystem;
using Warhost.Backend;
using Warhost.Engine.Scenes;

namespace Warhost.Battle.Camera;

/// <summary>
/// Switches the battle camera on only from the matching screen on (off again in every main menu) and keeps its
/// post-processing off.
/// </summary>
public sealed class CameraStageRenderController : Component
{
    private VLMStartup? _startup;
    private bool _listening;

    protected override void OnStart()
    {
        _startup = VLMStartup.Instance;
        if (_startup is null || _startup.startUpDone)
        {
            OnStartUpDone();
            return;
        }

        _startup.OnStartUpDone += OnStartUpDone;
    }

    protected override void OnDestroyed()
    {
        if (_startup is not null)
        {
            _startup.OnStartUpDone -= OnStartUpDone;
        }

        if (_listening)
        {
            ResourceManager.GameStateRemoveListener(OnGameStateChange);

            // The camera outlives this run's scene: it is left on, as it was found.
            CameraFollowSystem.camera.Enabled = true;
        }
    }

    private void OnStartUpDone()
    {
        CameraFollowSystem.camera.Enabled = false;
        if (!_listening)
        {
            ResourceManager.GameStateAddListener(OnGameStateChange);
            _listening = true;
        }

        CameraFollowSystem.camera.PostProcessing = false;
    }

    private void OnGameStateChange(ResourceManager.GameState state)
    {
        var camera = CameraFollowSystem.camera;
        if (state == ResourceManager.GameState.Matching)
        {
            camera.Enabled = true;
        }
        else if (state == ResourceManager.GameState.MainMenu)
        {
            camera.Enabled = false;
        }

        camera.PostProcessing = false;
    }
}
