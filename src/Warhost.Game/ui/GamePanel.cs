using Warhost.Engine.Scenes;
using LogicSystem;

namespace Warhost.Ui;

/// <summary>The battle HUD screen: the battle's run mode, the exit button and the pause switch.</summary>
public sealed class GamePanel : Component
{
    /// <summary>How a battle runs. Only Normal creates AI teams and wild groups and runs the game-over rules.</summary>
    public enum GameType
    {
        Normal = 0,
        Guide = 1,
        Video = 2,
    }

    /// <summary>How the next battle runs.</summary>
    public static GameType gameType = GameType.Normal;

    public bool IsPause { get; private set; }

    /// <summary>The item bar.</summary>
    public GameItemManager ItemManager { get; } = new();

    /// <summary>The exit button of the battle HUD, bound to <see cref="OnExitBtnClick"/> when the HUD is made.</summary>
    public Warhost.Engine.Ui.Button? ExitBtn { get; set; }

    /// <summary>Raised by <see cref="PauseGame"/>; the battle world stops or resumes its update.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>No battle clock is shown.</summary>
    public void SetGameTime(float time)
    {
    }

    public void PauseGame(bool ispause)
    {
        IsPause = ispause;
        PauseChanged?.Invoke(ispause);
    }

    /// <summary>The exit button ends the battle on the next game-over step.</summary>
    public void OnExitBtnClick() => GameOverOverSystem.GameOver = true;

    /// <summary>Clears the per-battle state.</summary>
    public void Reset() => ItemManager.Reset();
}
