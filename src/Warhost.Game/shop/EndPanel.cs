using LogicSystem;
using Warhost.Battle;
using Warhost.Engine.Ecs;
using Warhost.Engine.Scenes;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>The end-of-battle result panel: it receives the ranked result rows and leads back to the main menu.</summary>
public sealed class EndPanel : Component
{
    /// <summary>Streaks count only once the current race has passed this level.</summary>
    private const int StreakMinLevel = 5;

    private List<GameOverSystem.Data> _rows = [];
    private long _currentGamingGetGoldCount;

    /// <summary>When above 0 as the result shows, the in-battle chest of that quality is offered.</summary>
    public int currentChestIndex;

    /// <summary>The live end panel, if one was made (the battle's end shows on it).</summary>
    public static EndPanel? It { get; private set; }

    /// <summary>Gold the player's army won during the battle (kills of AI soldiers), credited on leaving.</summary>
    public long CurrentGamingGetGoldCount => Interlocked.Read(ref _currentGamingGetGoldCount);

    /// <summary>Adds battle gold; called on the main thread after the team-state job.</summary>
    public void AddGamingGetGoldCount(long number) => Interlocked.Add(ref _currentGamingGetGoldCount, number);

    /// <summary>The ranked rows of the last battle, best first.</summary>
    public IReadOnlyList<GameOverSystem.Data> Rows => _rows;

    public Entity MyTeam { get; private set; }

    /// <summary>The battle clock when the battle ended.</summary>
    public float BattleTime { get; private set; }

    /// <summary>The player's place in <see cref="Rows"/> (0 is a victory); -1 when the player's team has no row.</summary>
    public int PlayerRank { get; private set; } = -1;

    public bool IsShown { get; private set; }

    /// <summary>Shows a finished battle: the player's place decides victory, the streaks and the game state.</summary>
    public void Show(List<GameOverSystem.Data> rows, Entity myTeam, float time)
    {
        _rows = rows;
        MyTeam = myTeam;
        BattleTime = time;
        PlayerRank = rows.FindIndex(r => r.team == myTeam);
        IsShown = true;
        var win = PlayerRank == 0;
        UpdateStreaks(win);
        ResourceManager.SetGameState(win ? ResourceManager.GameState.WinGame : ResourceManager.GameState.LoseGame);
        ResourceManager.IsLastRoundWin = win;
        if (win)
        {
            ResourceManager.WinCount++;
        }

        ResourceManager.It?.DoComment();
    }

    /// <summary>The player leaves the result: counted, then back to the main menu.</summary>
    public void GoToMainMenu()
    {
        IsShown = false;
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_battle_end_count, 1);
        ResourceManager.It?.GoToMainMenu();
    }

    private static void UpdateStreaks(bool win)
    {
        var player = ResourceManager.Player;
        if (player.GetCurrentMaxPlayerLevel().Value <= StreakMinLevel)
        {
            return;
        }

        if (win)
        {
            player.SuccessionCount.Value = CreateTeamSystem.IsVictoryEnhanceLevel ? 0 : player.SuccessionCount.Value + 1;
            player.FailureCount.Value = 0;
        }
        else
        {
            player.SuccessionCount.Value = 0;
            player.FailureCount.Value++;
        }
    }

    protected override void OnCreated() => It = this;

    protected override void OnDestroyed()
    {
        if (It == this)
        {
            It = null;
        }
    }
}
