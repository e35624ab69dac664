#if DEVTOOLS
using System.Collections;
using System.Globalization;
using LogicSystem;
using Pellwick;
using Pellwick.Services;
using Warhost.Backend;
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Routines;
using Warhost.Engine.Storage;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.DevTools;

/// <summary>
/// The cheat panel's operations on the rules: currencies, cards, rank, races, the kings' models, the time scale, the
/// end of the running battle and the A/B override read at the next start.
/// </summary>
public static partial class Boss
{
    public const int RankStep = 100;
    public const int EquipmentCards = 100;
    public const int SpellCards = 30;
    public const int RuneCards = 100;
    public const int SoldierCards = 10000;
    public const int RuneCount = 6;
    public const int SoldierTypeCount = 5;

    /// <summary>Row keys of the two kings in the soldier table: race 1's and race 2's (the panel's "queen").</summary>
    public const int KingRow = 13;
    public const int QueenRow = 33;

    /// <summary>The scale a king gets when the typed scale is not a whole number.</summary>
    public const float DefaultKingScale = 1.3f;

    /// <summary>The time-scale buttons stay within these bounds, so the clock never refuses the value.</summary>
    public const float MinTimeScale = 0f;
    public const float MaxTimeScale = 10f;
    public const float TimeScaleStep = 0.1f;

    /// <summary>How long the A/B switch waits before it quits, so its preferences reach the file.</summary>
    public const float QuitDelay = 0.3f;

    /// <summary>Soldier ids the troop toggles enable; nothing else reads them.</summary>
    [FormerName("AvaliableTroopsIndex")]
    public static readonly int[] AvailableTroopsIndex = [1, 2, 3, 4, 5, 21, 22, 23, 24, 25, 41, 42, 43, 44, 45];

    /// <summary>True while <see cref="PauseTime"/> holds the clock at 0.</summary>
    public static bool Pause { get; private set; }

    /// <summary>The override is on when the stored value is 1.</summary>
    public static bool BossCheatAB
    {
        get => EngineHost.Current.Preferences.GetInt(ABServerInit.CheatAbKey) == 1;
        set => EngineHost.Current.Preferences.SetInt(ABServerInit.CheatAbKey, value ? 1 : 0);
    }

    public static string BossAB
    {
        get => EngineHost.Current.Preferences.GetString(ABServerInit.BossAbKey, "a");
        set => EngineHost.Current.Preferences.SetString(ABServerInit.BossAbKey, value);
    }

    public static string BossABGroup
    {
        get => EngineHost.Current.Preferences.GetString(ABServerInit.BossAbGroupKey, "a_" + ABServerInit.AppVersion);
        set => EngineHost.Current.Preferences.SetString(ABServerInit.BossAbGroupKey, value);
    }

    private static PlayerData Player => ResourceManager.Player;

    /// <summary>Map toggles, one per map id from 0.</summary>
    public const int MapCount = 3;

    /// <summary>The panel's switch: flips <see cref="FreezeAI"/>.</summary>
    public static void SetFreezeAI() => FreezeAI = !FreezeAI;

    /// <summary>Shows or hides the battle's HUD layers; the views follow at their next frame.</summary>
    public static void ToggleUI() => UiEnabled = !UiEnabled;

    /// <summary>Shows or hides the team heads, whatever <see cref="ToggleUI"/> says.</summary>
    public static void TeamHeadUIs() => TeamHeadUIEnabled = !TeamHeadUIEnabled;

    /// <summary>Shows or hides the map's ground and scenery (the battle itself goes on).</summary>
    public static void ToggleMap() => MapActive = !MapActive;

    /// <summary>The ring under the player's team, and with it the camera's turning to other teams.</summary>
    public static void ToggleTeam3DUI()
    {
        Team3DUI = !Team3DUI;
        Battle.Input.Joystick.AutoFocusTeam = Team3DUI;
    }

    /// <summary>The battle camera's post-processing follows the switch.</summary>
    public static void togglePost()
    {
        PostProcessing = !PostProcessing;
        CameraFollowSystem.camera.PostProcessing = PostProcessing;
    }

    /// <summary>
    /// Troop toggle <paramref name="index"/> (0 to 4): enables or clears that soldier type of races 1 and 2 in
    /// <see cref="AvailableTroopsIndex"/>; race 3's entries never change.
    /// </summary>
    public static void OnTroopToggle(int index, bool on)
    {
        if ((uint)index >= SoldierTypeCount)
        {
            return;
        }

        AvailableTroopsIndex[index] = on ? index + 1 : 0;
        AvailableTroopsIndex[index + SoldierTypeCount] = on ? index + 21 : 0;
    }

    /// <summary>The window stands upright; the orientation switch turns it. Read from the window at the first switch.</summary>
    [FormerName("portarit")]
    public static bool? Portrait { get; private set; }

    /// <summary>Turns the window between portrait and landscape, keeping its long and short sides.</summary>
    public static void Landscape()
    {
        var screen = EngineHost.Current.Screen;
        var portrait = !(Portrait ?? screen.Height > screen.Width);
        Portrait = portrait;
        var (longSide, shortSide) = (Math.Max(screen.Width, screen.Height), Math.Min(screen.Width, screen.Height));
        screen.RequestedWindowSize = portrait ? (shortSide, longSide) : (longSide, shortSide);
    }

    /// <summary>The live events' developer slots: every event closes and the test schedules take over.</summary>
    public static void SetLiveOpEventOnLocal() => Seasons.LiveOpController.Current?.SetLocalDebugTest(true);

    /// <summary>Back from the developer slots: every event closes; the weekly ones stay emptied until the next start.</summary>
    public static void SetLiveOpEventOffLocal() => Seasons.LiveOpController.Current?.SetLocalDebugTest(false);

    /// <summary>Whether the stick turns the camera to other teams by itself.</summary>
    public static void SetLockOtherTeam() => Battle.Input.Joystick.AutoFocusTeam = !Battle.Input.Joystick.AutoFocusTeam;

    /// <summary>A map toggle switched on: the map is queued unless it is current or queued already.</summary>
    public static void OnMapToggle(int mapId) => Warhost.Battle.BattleWorld.Default.Scenes.LoadMap(mapId);

    /// <summary>+100 rank score, then the season moves on as after a won battle.</summary>
    public static void ranklevelup()
    {
        Player.ChangeScore(RankStep);
        (BattleResultRules.It?.Services ?? new RecordingBattleResultServices()).OnWonBattle();
    }

    public static void ranklevelDown() => Player.ChangeScore(-RankStep);

    /// <summary>1,000 gems and 9,999 gold, through the shop tab's developer button.</summary>
    public static void gemsandgold() => ShopDeveloperButton.BossBtnClick(Player);

    /// <summary>+100 cards of every equipment, in table order.</summary>
    public static void Equipment()
    {
        foreach (var equip in EquipConfig.It.GetAllData())
        {
            Player.ChangeEquipDataCount(equip.ID, 0, EquipmentCards);
        }
    }

    /// <summary>+30 cards of every in-battle item.</summary>
    public static void AddSpellShip()
    {
        foreach (var id in GameConst.AllItemList)
        {
            Player.ChangeSpellData(id, 0, SpellCards);
        }
    }

    /// <summary>+100 cards of the six runes of the current race.</summary>
    public static void AddShards()
    {
        var first = RaceBase() + 1;
        for (var id = first; id < first + RuneCount; id++)
        {
            Player.ChangeEnchantmentData(id, 0, RuneCards);
        }
    }

    /// <summary>+10,000 cards of the five soldier types of the current race.</summary>
    public static void AddSoldierShips()
    {
        var first = RaceBase() + 1;
        for (var id = first; id < first + SoldierTypeCount; id++)
        {
            Player.ChangeSoldierData(id, 0, SoldierCards);
        }
    }

    /// <summary>The next race (1, 2, 3, then 1 again); a profile with one race unlocked gets all three.</summary>
    public static void ChangeFaction()
    {
        var player = Player;
        player.PlayerRace.Value = player.PlayerRace.Value switch
        {
            1 => 2,
            2 => 3,
            3 => 1,
            var other => other,
        };
        if (player.UnlockRaces.Value.Length == 1)
        {
            player.UnlockRaces.Value = [1, 2, 3];
        }
    }

    /// <summary>Back to race 1 alone; the races' pop-ups show again.</summary>
    public static void ClearFactions()
    {
        var player = Player;
        if (player.PlayerRace.Value is 2 or 3)
        {
            player.PlayerRace.Value = 1;
        }

        player.UnlockRaces.Value = [1];
        player.SetStateValue(ResourceManager.FactionPopupRace2Key, false);
        player.SetStateValue(ResourceManager.FactionPopupRace3Key, false);
    }

    /// <summary>The model of soldier row <paramref name="id"/> for the king of race 1.</summary>
    public static void SetKingModelID(int id) => CopyModel(id, KingRow);

    /// <summary>The model of soldier row <paramref name="id"/> for the king of race 2.</summary>
    public static void SetQueenModelID(int id) => CopyModel(id, QueenRow);

    public static void OnKingScale(string scale) => SetModelScale(KingRow, scale);

    public static void OnQueenScale(string scale) => SetModelScale(QueenRow, scale);

    /// <summary>The model id a king or queen toggle at <paramref name="index"/> chooses: soldiers 1 to 5, else the king itself.</summary>
    public static int ToggleModel(int index) => index < SoldierTypeCount ? index + 1 : KingRow;

    public static void SpeedUp() => SetTimeScale(EngineHost.Current.Clock.TimeScale + TimeScaleStep);

    public static void SpeedDown() => SetTimeScale(EngineHost.Current.Clock.TimeScale - TimeScaleStep);

    public static void PauseTime()
    {
        Pause = !Pause;
        EngineHost.Current.Clock.TimeScale = Pause ? 0f : 1f;
    }

    /// <summary>The running battle ends at its next step, ranked as it stands.</summary>
    public static void EndBattle() => BattleWorld.Current?.GameOver.GameOver = true;

    /// <summary>The running battle ends as a first-place victory, whatever the standings.</summary>
    public static void WinBattle() => EndWith(1);

    /// <summary>The running battle ends as a defeat in third place.</summary>
    public static void LoseBattle() => EndWith(2);

    /// <summary>
    /// Switches the A/B override to the other table set and quits; the set counts from the next start, in developer
    /// builds only.
    /// </summary>
    public static void ToggleAB()
    {
        BossCheatAB = true;
        var version = ABServerInit.AppVersion;
        if (BossAB == "a")
        {
            BossAB = "b";
            BossABGroup = "b_" + version;
        }
        else
        {
            BossAB = "a";
            BossABGroup = "a_" + version;
        }

        EngineHost.Current.Preferences.Save();
        EngineHost.Current.Scenes.Routines.Start(QUIT());
    }

    /// <summary>
    /// Deletes every preference, the records' folder, the profile's save files and the device id, and starts the
    /// profile over from its defaults at once, so the auto-save writes the new profile, never the old one. The next
    /// start is a new player on a new account.
    /// </summary>
    public static void ResetAllData()
    {
        var preferences = EngineHost.Current.Preferences;
        preferences.DeleteAll();
        preferences.Save();

        // The records go with their queued edits and loaded copies, so nothing writes the old ones back.
        Database.DeleteAllData();
        var store = Util.SaveDataManager.It;
        var files = store.LocalFiles;
        if (files is not null)
        {
            store.FinishLocalWrites();
            DeleteFolder(files.Folder);
        }

        var deviceId = Path.Combine(Database.PersistentDataPath, DeviceIdStore.FileName);
        if (File.Exists(deviceId))
        {
            File.Delete(deviceId);
        }

        // The store starts over on the same (now empty) files; the mid-run save settling stays wired.
        var reconcile = store.Reconcile;
        store.UseLocalFiles(files, store.WritesInBackground);
        store.Reconcile = reconcile;
        if (VLMStartup.Instance?.playerData is { } profile)
        {
            profile.OnReloadData?.Invoke();
            profile.OnDataReloaded();
            VLMStartup.Instance.RaiseReloadFinish();
        }

        Log("All data reset: preferences, records, saves and the device id.");
    }

    private static IEnumerator QUIT()
    {
        yield return new WaitSeconds(QuitDelay);
        LoggerService.Error("quit", ReportingMethod.LocalOnly);
        EngineHost.Current.Quit();
    }

    private static int RaceBase() => (Player.PlayerRace.Value - 1) * GameConst.RaceCount;

    private static void EndWith(int debugWin)
    {
        BattleWorld.Current?.GameOver.GameOver = true;
        if (BattleResultRules.It is { } panel)
        {
            panel.DebugWin = debugWin;
        }
    }

    private static void SetTimeScale(float scale) =>
        EngineHost.Current.Clock.TimeScale = Math.Clamp(MathF.Round(scale, 1), MinTimeScale, MaxTimeScale);

    // Only the model and its body move over; the king keeps its own strength, speeds and prices.
    private static void CopyModel(int sourceId, int kingId)
    {
        var table = SoldierConfig.It;
        if (!table.HasKey(sourceId) || !table.HasKey(kingId))
        {
            return;
        }

        var source = table.GetData(sourceId);
        var king = table.GetData(kingId);

        king.ModScale = source.ModScale;
        king.ModID = source.ModID;
        king.SkinRadius = source.SkinRadius;
        king.physicRadius = source.physicRadius;
        king.PhysicMass = source.PhysicMass;
        king.MoveType = source.MoveType;
        king.SkillTypes = source.SkillTypes;
        king.SkillTypeSP = source.SkillTypeSP;
        table.SetData(kingId, king);
    }

    private static void SetModelScale(int kingId, string scale)
    {
        var table = SoldierConfig.It;
        if (!table.HasKey(kingId))
        {
            return;
        }

        var king = table.GetData(kingId);

        king.ModScale = int.TryParse(scale, NumberStyles.Integer, CultureInfo.CurrentCulture, out var whole) ? whole : DefaultKingScale;
        table.SetData(kingId, king);
    }

    private static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    private static void Log(string text) => Warhost.Engine.Logging.Log.Info("DevTools", text);
}
#endif
