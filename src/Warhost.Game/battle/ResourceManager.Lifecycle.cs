using LogicSystem;
using Warhost.BattleView;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Seasons;
using Warhost.Services;
using Warhost.Ui;

namespace Warhost.Battle;

public sealed partial class ResourceManager
{
    /// <summary>The lifetime battle count that sends the tenth-battle event.</summary>
    public const int TenthBattle = 10;

    public const string FactionPopupRace2Key = "ShowedFactionPopupPanel_2";
    public const string FactionPopupRace3Key = "ShowedFactionPopupPanel_3";

    private const int GuideStepAfterFirstBattle = 11;
    private const int GuideStepAfterUpgrade = 17;
    private const int RuneUnlockLevelArg = 34;
    private const int EquipmentUnlockLevelArg = 35;
    private const int PortalPassBattleEnds = 3;
    private const int PortalPassMaxBattles = 7;
    private const int RoyalGuardBattleEnds = 4;
    private const int RoyalGuardMaxBattles = 8;
    private const int Race2AnnouncementLevel = 7;
    private const int Race3AnnouncementLevel = 8;

    /// <summary>The battle mode chosen by the latest <see cref="SetGameType"/>.</summary>
    public static GameType GameTypeInUse { get; private set; } = GameType.chiji;

    /// <summary><see cref="GameType.chiji"/> turns the shrinking zone and its damage on, normal turns both off.</summary>
    public void SetGameType(GameType type)
    {
        if (type is not (GameType.normal or GameType.chiji))
        {
            return;
        }

        GameTypeInUse = type;
        BattleWorld.Default.Map.IsShrinkMap = type == GameType.chiji;
    }

    /// <summary>Enters the matching screen.</summary>
    public void StartMatch(bool fastMaching)
    {
        SetGameState(GameState.Matching);
        Crowdmesh.CrowdmeshController.It.StartMatch();
        AudioController.It?.StopMainScreen();
        ParticleEffectSystem.SetGameState(1);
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
        if (GamePanel.gameType == GamePanel.GameType.Normal)
        {
            world.CreateTeam.InitWildTeam();
        }

        FrontEnds.SetPostEffectState(GameState.GameStart);
        SetGameState(GameState.GameStart);
        AnalyticsMgr.GameStart();
        DeltaDNAMgr.player_balance();
        DeltaDNAMgr.battle_start();
        AudioController.It?.BattleStart();
        AudioController.PlayGameSFX(AudioController.GameSFXType.mus_battle_start_stinger);
    }

    /// <summary>Leaves a finished battle: the world clears on the next frame, the menu shows, the tutorial and offers follow.</summary>
    public void GoToMainMenu()
    {
        BattleWorld.Default.ClearWorld.Clear();
        FrontEnds.SetPostEffectState(GameState.MainMenu);
        Utility.ShufflePosition();
        ShuffleNameList();
        SetGameState(GameState.MainMenu);
        Crowdmesh.CrowdmeshController.It.OnMainMenu();
        AdvanceTutorialAfterBattle();
        OfferOneTimePopups();
        AnnounceRaces();
    }

    /// <summary>Resets every battle system and manager once the world has been cleared.</summary>
    public void GameOverReset()
    {
        var world = BattleWorld.Default;
        world.CreateTeam.Reset();
        world.GameOver.Reset();
        world.Actions.Reset();
        UIManager.It?.Reset();
        TeamUIUpdateSystem.Reset();
        SoldierHeadUISystem.Reset();
        DirectionalSignUIManager.It?.Clear();
        world.Map.Reset();
        world.ChangeAILevel.Reset();
        world.SperWild.Reset();
        TeamStateChangeSystem.Reset();
        BattlefieldTextManager.It?.Reset();
    }

    private static void AdvanceTutorialAfterBattle()
    {
        var guide = UIManager.It?.GuideControl;
        if (guide is null)
        {
            return;
        }

        var step = guide.CurrentGuideStep;
        var level = Player.GetPlayerLevel().Value;
        var advance = step switch
        {
            GuideStepAfterFirstBattle or GuideStepAfterUpgrade => true,
            GuideControl.FirstLevelCheckpoint => level >= (int)Arg(RuneUnlockLevelArg, float.MaxValue),
            GuideControl.SecondLevelCheckpoint => level >= (int)Arg(EquipmentUnlockLevelArg, float.MaxValue),
            _ => false,
        };
        if (advance)
        {
            guide.NextStep(0f);
        }
    }

    private static void OfferOneTimePopups()
    {
        var ui = UIManager.It;
        if (ui is null)
        {
            return;
        }

        var preferences = EngineHost.Current.Preferences;
        var battleEnds = preferences.GetInt(nameof(GameConst.TotalsName.total_battle_end_count), 1);
        var battles = preferences.GetInt(nameof(GameConst.TotalsName.total_battle_count), 1);
        var inGuide = ui.GuideControl.InGuide();
        var player = Player;
        if (battleEnds == PortalPassBattleEnds && battles <= PortalPassMaxBattles)
        {
            if (!inGuide && ForChinaGOV.IAP_Provide() && !player.PortalPassShown.Value)
            {
                player.PortalPassShown.Value = true;
                ui.StartPanel.StartMainPanel.OpenLevelAwardPanel();
                ui.CreatePopup(ui.StartPanel.OpenPortalPassPopupPanelPrefab);
            }
        }
        else if (battleEnds == RoyalGuardBattleEnds && battles <= RoyalGuardMaxBattles)
        {
            if (!inGuide && !RankFriendsPanel.IsLoggedIn() && !player.RoyalGuardShown.Value)
            {
                player.RoyalGuardShown.Value = true;
                ui.CreatePopup(ui.StartPanel.OpenRoyalGuardPopupPanelPrefab);
            }
        }
    }

    private static void AnnounceRaces()
    {
        var ui = UIManager.It;
        if (ui is null)
        {
            return;
        }

        var player = Player;
        var maxLevel = player.GetAllMaxLevel();
        if (!player.GetStateValue(FactionPopupRace2Key))
        {
            if (maxLevel >= Race2AnnouncementLevel && !player.UnlockRaces.Value.Contains(2))
            {
                player.SetStateValue(FactionPopupRace2Key, true);
                ui.CreatePopup(ui.StartPanel.FireFactionAnnouncementControllerPrefab);
            }
        }
        else if (!player.GetStateValue(FactionPopupRace3Key) && maxLevel >= Race3AnnouncementLevel && !player.UnlockRaces.Value.Contains(3))
        {
            player.SetStateValue(FactionPopupRace3Key, true);
            ui.CreatePopup(ui.StartPanel.ElvenFactionAnnouncementControllerPrefab);
        }
    }
}
