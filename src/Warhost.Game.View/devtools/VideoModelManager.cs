#if DEVTOOLS
using System.Collections;
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;
using Warhost.Startup;
using Warhost.Ui;

namespace Warhost.DevTools;

/// <summary>
/// A capture battle for videos: the shrinking-zone match starts by itself when the loading page goes, with the HUD
/// hidden and the battle frozen, and scripted enemy armies come in around the player's army. Key B releases the
/// fight early. <see cref="Columns"/> lines the armies up in columns instead of rings.
/// </summary>
public class VideoModelManager : Component
{
    /// <summary>The ring waves: side and soldiers per side (32, 40 and 48 enemies).</summary>
    public static readonly (int Size, int Num)[] RingWaves = [(20, 8), (24, 10), (28, 12)];

    /// <summary>Column offsets along x from the player: the enemy's, then the player's own.</summary>
    public static readonly int[] EnemyColumns = [9, 11, 13, 15, 17, 19];

    public static readonly int[] OwnColumns = [-4, -6, -8, -10, -12, -14];

    public const int ColumnSize = 30;
    public const int ColumnSoldiers = 12;

    private EngineHost? _host;

    /// <summary>The columns capture (the second set-up) rather than the rings.</summary>
    public bool Columns { get; init; }

    /// <summary>The enemy army of the script, once made.</summary>
    public Entity EnemyTeam { get; private set; }

    /// <summary>Soldiers the script has placed so far.</summary>
    public int PlacedSoldiers { get; private set; }

    /// <summary>True once the fight has been released (by the script or key B).</summary>
    public bool Released { get; private set; }

    private static BattleWorld World => BattleWorld.Default;

    /// <summary>Adds the capture set-up to the game: the Video mode now, the match when the loading page goes.</summary>
    public static VideoModelManager Attach(EngineHost host, bool columns)
    {
        ArgumentNullException.ThrowIfNull(host);
        var o = host.Scenes.CreateObject(columns ? "VideoModelManager1" : "VideoModelManager");
        host.Scenes.KeepAcrossLoads(o);
        var manager = o.AddComponent(new VideoModelManager { Columns = columns });
        manager._host = host;
        host.Keyboard.Typed += manager.OnTyped;
        return manager;
    }

    protected override void OnCreated()
    {
        BattleWorld.Default.Mode.gameType = BattleMode.GameType.Video;
        LoadingPageController.PreLoadingPageHide += OnPageHide;
    }

    protected override void OnDestroyed()
    {
        LoadingPageController.PreLoadingPageHide -= OnPageHide;
        if (_host is not null)
        {
            _host.Keyboard.Typed -= OnTyped;
        }
    }

    private void OnPageHide()
    {
        LoadingPageController.PreLoadingPageHide -= OnPageHide;
        ResourceManager.It?.SetGameType(ResourceManager.GameType.battleRoyale);
        UIManager.It?.ToStartGame_Matching(true);
        StartRoutine(Columns ? ColumnsScript() : RingScript());
    }

    private void OnTyped(string text)
    {
        if (text is "b" or "B")
        {
            Release(move: !Columns);
        }
    }

    private IEnumerator RingScript()
    {
        HideHud();
        yield return new WaitSeconds(2f);
        yield return new WaitUntil(() => World.EntityManager.Exists(World.CreateTeam.MyTeam));
        World.CameraFollow.NearLookingGamingTargetValue = 3.5f;
        Freeze();
        var p = MyTeamPosition();
        EnemyTeam = MakeEnemy(new Vector3(p.X, p.Y, p.Z - 3f), guide: false, king: false);
        yield return new WaitSeconds(2f);
        for (var wave = 0; wave < RingWaves.Length; wave++)
        {
            StartRoutine(PlaceRing(EnemyTeam, p, RingWaves[wave].Size, RingWaves[wave].Num));
            if (wave == RingWaves.Length - 1)
            {
                World.CameraFollow.NearLookingGamingTargetValue = 1f;
                StartRoutine(EaseNearLooking(1.2f, 4f));
            }

            yield return new WaitSeconds(1f);
        }

        Release(move: true);
    }

    private IEnumerator ColumnsScript()
    {
        HideHud();
        yield return new WaitSeconds(2f);
        yield return new WaitUntil(() => World.EntityManager.Exists(World.CreateTeam.MyTeam));
        World.CameraFollow.NearLookingGamingTargetValue = 3f;
        ResetCamera();
        Freeze();
        var p = MyTeamPosition();
        EnemyTeam = MakeEnemy(new Vector3(p.X + 5f, p.Y, p.Z), guide: true, king: true);
        yield return new WaitSeconds(2f);
        ResetCamera();
        foreach (var offset in EnemyColumns)
        {
            PlaceColumn(EnemyTeam, new Vector3(p.X + offset, p.Y, p.Z));
            yield return null;
            yield return new WaitSeconds(0.5f);
        }

        World.CameraFollow.NearLookingGamingTargetValue = 1f;
        StartRoutine(EaseNearLooking(1.2f, 1f));
        foreach (var offset in OwnColumns)
        {
            PlaceColumn(World.CreateTeam.MyTeam, new Vector3(p.X + offset, p.Y, p.Z));
            yield return null;
            yield return new WaitSeconds(0.5f);
        }

        yield return new WaitSeconds(1f);
        Release(move: false);
    }

    // One soldier a frame, from the frame after the wave starts.
    private IEnumerator PlaceRing(Entity team, Vector3 center, int size, int num)
    {
        foreach (var place in VideoFormations.Ring(center, size, num))
        {
            yield return null;
            World.CreateTeam.CreateSoldier(team, Utility.random.NextInt(1, 5), 1, place.Position, QuaternionMath.LookRotation(place.Look), 0);
            PlacedSoldiers++;
        }
    }

    private void PlaceColumn(Entity team, Vector3 center)
    {
        foreach (var place in VideoFormations.Column(center, ColumnSize, ColumnSoldiers))
        {
            World.CreateTeam.CreateSoldier(team, 2, 1, place.Position, QuaternionMath.LookRotation(place.Look), 0);
            PlacedSoldiers++;
        }
    }

    internal static Entity MakeEnemy(Vector3 position, bool guide, bool king)
    {
        var ai = LevelConfig.It.HasKey(1) ? LevelConfig.It.GetData(1).AI : null;
        if (ai is not { Length: > 0 } || AIArgConfig.It.GetData(ai[0]) is not { } row)
        {
            Engine.Logging.Log.Warning("Video", "Level row 1 names no AI arguments; the capture has no enemy army.");
            return Entity.Null;
        }

        return World.CreateTeam.InitAiTeam(position, row, 1, 0, guide, king);
    }

    internal static Vector3 MyTeamPosition() =>
        World.EntityManager.TryGetComponent<Translation>(World.CreateTeam.MyTeam, out var t) ? t.Value : Vector3.Zero;

    internal static void HideHud()
    {
        if (BattleHud.It is { } hud)
        {
            foreach (var layer in new[] { hud.Panel, hud.SoldierHeads, hud.TeamHeads, hud.Texts, hud.Signs })
            {
                layer.LocalScale = Vector3.Zero;
            }
        }
    }

    private static void Freeze()
    {
        SetFight(false, move: true);
        World.TeamAI.Enabled = false;
        World.World.GetSystem<TeamAIUseItemSystem>().Enabled = false;
        World.World.GetSystem<PoisonDamageSystem>().Enabled = false;
        CameraPostEffectController.It?.SetState(ResourceManager.GameState.GameStart);
        if (ResourceManager.It is { } manager)
        {
            manager.AlertArea = 20f;
        }

        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
    }

    private static void SetFight(bool on, bool move)
    {
        World.CharacterController.Enabled = on;
        World.World.GetSystem<TeamFightingSystem>().Enabled = on;
        if (move)
        {
            World.MoveTeam.Enabled = on;
        }
    }

    private static void ResetCamera()
    {
        World.CameraFollow.SetRotationNow(new Vector3(35f, 0f, 0f));
    }

    private IEnumerator EaseNearLooking(float to, float seconds)
    {
        var camera = World.CameraFollow;
        var clock = _host!.Clock;
        var from = camera.NearLookingValue;
        for (var t = 0f; t < seconds; t += clock.DeltaTime)
        {
            camera.NearLookingValue = from + ((to - from) * (t / seconds));
            yield return null;
        }

        camera.NearLookingValue = to;
    }

    private void Release(bool move)
    {
        Released = true;
        SetFight(true, move);
    }
}
#endif
