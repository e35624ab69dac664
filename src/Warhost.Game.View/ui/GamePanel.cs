using LogicSystem;
using Warhost.Battle;
using Warhost.Engine.Scenes;

namespace Warhost.Ui;

/// <summary>The battle HUD screen: the battle's run mode, the exit button and the pause switch.</summary>
public sealed class GamePanel : Component
{
    /// <summary>The battle's run type; the rules hold it.</summary>
    public static BattleMode.GameType gameType
    {
        get => BattleMode.gameType;
        set => BattleMode.gameType = value;
    }

    public bool IsPause { get; private set; }

    /// <summary>The item bar.</summary>
    public GameItemManager ItemManager { get; } = new();

    /// <summary>The exit button of the battle HUD, bound to <see cref="OnExitBtnClick"/> when the HUD is made.</summary>
    public Warhost.Engine.Ui.Button? ExitBtn { get; set; }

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
        GameOverSystem.GameOver = true;
    }

    /// <summary>Clears the per-battle state.</summary>
    public void Reset() => ItemManager.Reset();
}
