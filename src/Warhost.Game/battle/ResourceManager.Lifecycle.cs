using LogicSystem;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Battle;

public sealed partial class ResourceManager
{
    /// <summary>The lifetime battle count that sends the tenth-battle event.</summary>
    public const int TenthBattle = 10;

    public const string FactionPopupRace2Key = "ShowedFactionPopupPanel_2";
    public const string FactionPopupRace3Key = "ShowedFactionPopupPanel_3";


    /// <summary>The current battle world's mode, chosen by the latest <see cref="SetGameType"/>.</summary>
    public static GameType GameTypeInUse => BattleWorld.Current?.GameTypeInUse ?? GameType.battleRoyale;

    /// <summary><see cref="GameType.battleRoyale"/> turns the shrinking zone and its damage on, normal turns both off.</summary>
    public void SetGameType(GameType type)
    {
        if (type is not (GameType.normal or GameType.battleRoyale))
        {
            return;
        }

        var world = BattleWorld.Default;
        world.GameTypeInUse = type;
        world.Map.IsShrinkMap = type == GameType.battleRoyale;
    }

    /// <summary>Enters the matching screen.</summary>
    public void StartMatch(bool fastMatching)
    {
        SetGameState(GameState.Matching);
        var views = BattleWorld.Default.ViewQueues;
        views.Soldiers.StartMatch();
        views.Sounds.StopMainScreen();
        views.Effects.SetGameState(1);
        if (GameConst.SaveTotalsADD(GameConst.TotalsName.total_battle_count, 1) == TenthBattle)
        {
            AnalyticsMgr.play_10_battles();
        }
    }

    /// <summary>Builds the battle: teams (and wild groups in a normal run), then the battle state, analytics and music.</summary>
    public void StartCreateGame()
    {
        var world = BattleWorld.Default;

        // A battle starts on a fresh clock and end state, whatever happened in the menus before it.
        world.GameOver.Reset();
        AllEnchantmentManager.Reset();
        world.CreateTeam.InitTeam();
        if (BattleMode.CurrentType == BattleMode.GameType.Normal)
        {
            world.CreateTeam.InitWildTeam();
        }

        SetGameState(GameState.GameStart);
        AnalyticsMgr.GameStart();
        DeltaDNAMgr.player_balance();
        DeltaDNAMgr.battle_start();
        world.ViewQueues.Sounds.BattleStart();
        world.ViewQueues.Sounds.PlayGameSFX(GameSFXType.mus_battle_start_stinger);
    }

    /// <summary>Leaves a finished battle: the world clears on the next frame, the menu shows, the tutorial and offers follow.</summary>
    public void GoToMainMenu()
    {
        var world = BattleWorld.Default;
        world.ClearWorld.Clear();
        Utility.ShufflePosition(world.CreateTeam.TeamPos);
        ShuffleNameList();
        SetGameState(GameState.MainMenu);
        world.ViewQueues.Soldiers.OnMainMenu();
        AdvanceTutorialAfterBattle();

        // One-time pop-ups and race announcements are the menus' part of the return.
        world.ViewQueues.Menus.Request(MenuRequest.ReturnedToMainMenu);
    }

    /// <summary>Resets every battle system and manager once the world has been cleared.</summary>
    public void GameOverReset()
    {
        var world = BattleWorld.Default;
        world.ResetSystems();
        world.ViewQueues.Menus.Request(MenuRequest.BattleReset);
    }

    private static void AdvanceTutorialAfterBattle() => GuideControl.It?.OnReturnedToMainMenu(Player.GetPlayerLevel().Value);
}
