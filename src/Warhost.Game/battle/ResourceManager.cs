using Warhost.Backend;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Scenes;
using Warhost.Player;

namespace Warhost.Battle;

/// <summary>
/// The battle's game manager: the one state of a match and its change event, the battle length, the AI tuning
/// values, the bot names, the game clock and the match lifecycle. It decides nothing inside a battle.
/// </summary>
public sealed partial class ResourceManager : Component
{
    public const string LogCategory = "Battle";

    /// <summary>Kept; no battle code reads it.</summary>
    public const int InitGoldCount = 3;

    public const int MenuFrameRate = 60;
    public const int MatchingFrameRate = 30;
    public const int DefaultGameTime = 180;

    /// <summary>The one state of a match.</summary>
    public enum GameState
    {
        MainMenu = 0,
        GameStart = 1,
        LoseGame = 2,
        WinGame = 3,
        Matching = 4,
    }

    /// <summary>The battle mode; every battle the game starts is <see cref="battleRoyale"/>.</summary>
    public enum GameType
    {
        normal = 0,

        /// <summary>The play zone shrinks and damages teams outside it.</summary>
        [FormerName("chiji")]
        battleRoyale = 1,
    }

    /// <summary>The multicast event that announces every game-state change.</summary>
    public sealed class GameStateChangeEvent
    {
        private Action<GameState>? _handlers;

        public void AddListener(Action<GameState> handler) => _handlers += handler;

        public void RemoveListener(Action<GameState> handler) => _handlers -= handler;

        public void Invoke(GameState state) => _handlers?.Invoke(state);

        public void RemoveAllListeners() => _handlers = null;
    }

    public static ResourceManager? It { get; private set; }

    /// <summary>The current game state; written only by <see cref="SetGameState"/>.</summary>
    public static GameState CurrentState { get; private set; } = GameState.MainMenu;

    public static readonly GameStateChangeEvent GameStateChangeDelegate = new();

    /// <summary>The current battle world's last finished battle was won.</summary>
    public static bool IsLastRoundWin => BattleWorld.Current?.IsLastRoundWin ?? false;

    /// <summary>Battles the current battle world has won.</summary>
    public static int WinCount => BattleWorld.Current?.WinCount ?? 0;

    /// <summary>Kept; no battle code reads it.</summary>
    public static readonly int CurrentBattleStartSoldierID = 1;

    // Templates of the scene's pop-ups, made under the UI's overlay root.
    public string heroPurchasePanel = "HeroPurchasePanel";
    public string elfPurchasePanel = "ElfPurchasePanel";
    public string ratingPopup = "RatingPopup";

    /// <summary>Language ids of the kill-streak words, indexed by kill count.</summary>
    public int[] KillNumString = [83, 84, 85, 86, 87, 88, 89, 90, 91, 91, 91, 91];

    public int TotalTeamNum = 3;

    /// <summary>Battle length in seconds.</summary>
    public int GameTime = DefaultGameTime;
    public int MyPower = 200;
    public int OtherPower = 200;
    public int[] MySoldierTypePool = [1, 2, 3, 4];

    /// <summary>The player's team also carries the ring mesh of the team-ring view.</summary>
    public bool TeamHelpOpen;

    /// <summary>When set, <see cref="InitAIConfig"/> keeps the AI probabilities and loads only the alert area.</summary>
    public bool NotUseDifficultyConfig;

    /// <summary>Base radius of a team's alert area.</summary>
    public float AlertArea = 5f;

    /// <summary>Growth of the alert radius per square root of the team's soldier count.</summary>
    public float AlertAreaAddP = 0.5f;

    /// <summary>Factor on the distance within which a soldier keeps its chosen target.</summary>
    public float ChaseAreaRatio = 1.5f;
    public float AIStateInterval = 3f;
    public float P0 = 0.1f;
    public float PowerHigherAttackP = 0.1f;
    public float PowerLowerAttackP = 0.1f;
    public float PowerLowerFleeP = 0.1f;
    public float RecruitWildTeamP = 0.1f;
    public float RandomMoveP = 0.1f;

    /// <summary>How far the team AI looks for an enemy team.</summary>
    public float AttackCheckDistance;

    /// <summary>How far the team AI looks for a wild team.</summary>
    public float WildCheckDistance;

    /// <summary>Wild teams are created at battle start.</summary>
    public bool CreateWild = true;
    public bool AiNotUseItem;

    public ManagedUtility? managedUtility;

    /// <summary>The player's profile, held by the start-up object.</summary>
    public static PlayerData Player =>
        VLMStartup.Instance?.playerData ?? throw new InvalidOperationException("no start-up object holds the player data");

    /// <summary>The only way the game state changes: frame rate for the menu and matching, state, then the event.</summary>
    public static void SetGameState(GameState state)
    {
        if (state == GameState.MainMenu)
        {
            SetFrameRate(MenuFrameRate);
        }
        else if (state == GameState.Matching)
        {
            SetFrameRate(MatchingFrameRate);
        }

        CurrentState = state;
        GameStateChangeDelegate.Invoke(state);
    }

    public static void GameStateAddListener(Action<GameState> handler) => GameStateChangeDelegate.AddListener(handler);

    public static void GameStateRemoveListener(Action<GameState> handler) => GameStateChangeDelegate.RemoveListener(handler);

    public static void SetFrameRate(int rate) => EngineHost.Current.Clock.TargetFrameRate = rate;

    /// <summary>Makes the render settings of a view quality level active.</summary>
    public void RenderSetting(int level) => BattleViewQueues.Current?.Menus.RenderQuality(level);

    protected override void OnCreated()
    {
        It = this;
        SetFrameRate(MenuFrameRate);
        managedUtility = new ManagedUtility();
    }

    protected override void OnDestroyed()
    {
        ManagedUtility.Destroy();
        managedUtility = null;
        if (It == this)
        {
            It = null;
        }
    }
}
