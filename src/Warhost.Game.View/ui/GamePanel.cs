using LogicSystem;
using Warhost.Battle;
using Warhost.Engine.Scenes;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// The battle HUD screen: the battle's run mode, the exit button, the pause switch and the screen node whose
/// battle-only group is opaque only while the battle runs. The HUD canvas follows the screen's shown state.
/// </summary>
public sealed class GamePanel : Component
{
    /// <summary>The battle's run type; the rules hold it.</summary>
    public static BattleMode.GameType gameType
    {
        get => BattleMode.CurrentType;
        set => BattleWorld.Default.Mode.gameType = value;
    }

    public bool IsPause { get; private set; }

    /// <summary>The item bar.</summary>
    public GameItemManager ItemManager { get; } = new();

    /// <summary>The exit button of the battle HUD, bound to <see cref="OnExitBtnClick"/> when the HUD is made.</summary>
    public Button? ExitBtn { get; set; }

    public FixedScreen? Screen { get; private set; }

    /// <summary>The group of the screen's battle-only widgets: opaque in the battle, invisible on the results.</summary>
    public RectTransform? BattleGroup { get; private set; }

    /// <summary>The area of the team-buff widgets; emptied after every battle.</summary>
    public RectTransform? TeamBuffUIContent { get; private set; }

    /// <summary>Builds the screen (hidden) under <paramref name="parent"/>.</summary>
    public void Build(RectTransform parent)
    {
        Screen = FixedScreen.Create(parent, "GamePanel");
        BattleGroup = ShellArt.Stretched(Screen.Content, "BattleGroup");
        BattleGroup.AddComponent<SetCanvasGroupOnGameStateChange>();
        TeamBuffUIContent = ShellArt.Stretched(BattleGroup, "TeamBuffUIContent");
    }

    /// <summary>No battle clock is shown.</summary>
    public void SetGameTime(float time)
    {
    }

    public void PauseGame(bool ispause)
    {
        IsPause = ispause;
        if (BattleWorld.Current is { } world)
        {
            world.Paused = ispause;
        }
    }

    /// <summary>The exit button ends the battle on the next game-over step.</summary>
    public void OnExitBtnClick()
    {
        Warhost.BattleView.Audio.AudioController.PlayGameSFX(Warhost.Battle.ViewQueues.GameSFXType.buttonClick);
        BattleWorld.Current?.GameOver.GameOver = true;
    }

    /// <summary>Clears the per-battle state.</summary>
    public void Reset() => ItemManager.Reset();
}
