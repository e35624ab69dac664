using Warhost.Battle;
using Warhost.Engine.Rendering;

namespace Warhost.BattleView;

/// <summary>A scene light switched on or off by the game state: some lights belong to the menu, others to the battle.</summary>
public sealed class SceneLightMgr : IDisposable
{
    public enum SceneType
    {
        Hub = 0,
        Environment = 1,
    }

    private readonly Action<ResourceManager.GameState> _onState;

    public SceneLightMgr(Light light, SceneType sceneType)
    {
        this.light = light;
        this.sceneType = sceneType;
        _onState = OnGameStateChange;
        ResourceManager.GameStateAddListener(_onState);
        OnGameStateChange(ResourceManager.CurrentState);
    }

    public Light light { get; }

    public SceneType sceneType { get; }

    public bool visibleInMatchingHub { get; init; }

    public bool visibleInMatchingEnvironment { get; init; } = true;

    public bool visibleInMainMenuHub { get; init; } = true;

    public bool visibleInMainMenuEnvironment { get; init; }

    /// <summary>Menu lights in the menu, battle lights in matching and battle; the end of a battle keeps them as they are.</summary>
    public void OnGameStateChange(ResourceManager.GameState state)
    {
        var environment = sceneType == SceneType.Environment;
        switch (state)
        {
            case ResourceManager.GameState.MainMenu:
                light.Enabled = environment ? visibleInMainMenuEnvironment : visibleInMainMenuHub;
                break;
            case ResourceManager.GameState.GameStart or ResourceManager.GameState.Matching:
                light.Enabled = environment ? visibleInMatchingEnvironment : visibleInMatchingHub;
                break;
        }
    }

    public void Dispose() => ResourceManager.GameStateRemoveListener(_onState);
}
