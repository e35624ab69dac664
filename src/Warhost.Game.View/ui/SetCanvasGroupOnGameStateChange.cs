using Warhost.Battle;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// Makes a battle-only UI group visible in the battle and invisible in the menu and on the results; matching leaves
/// it as it was. Only the opacity changes: whether the group catches touches stays as its screen set it.
/// </summary>
public sealed class SetCanvasGroupOnGameStateChange : UiComponent
{
    private Action<ResourceManager.GameState>? _listener;

    public CanvasGroup cg { get; private set; } = null!;

    public void SetCanvasGroup(ResourceManager.GameState state)
    {
        switch (state)
        {
            case ResourceManager.GameState.MainMenu or ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame:
                cg.Alpha = 0f;
                break;
            case ResourceManager.GameState.GameStart:
                cg.Alpha = 1f;
                break;
        }
    }

    protected override void Awake()
    {
        cg = RectTransform.GetOrAddComponent<CanvasGroup>();
        _listener = SetCanvasGroup;
        ResourceManager.GameStateAddListener(_listener);
        SetCanvasGroup(ResourceManager.CurrentState);
    }

    protected override void OnDestroy()
    {
        if (_listener is not null)
        {
            ResourceManager.GameStateRemoveListener(_listener);
        }
    }
}
