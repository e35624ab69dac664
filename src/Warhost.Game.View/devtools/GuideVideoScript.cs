#if DEVTOOLS
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Scenes;
using Warhost.Startup;
using Warhost.Ui;

namespace Warhost.DevTools;

/// <summary>
/// A capture battle for the tutorial-style videos: the match starts by itself when the loading page goes, in the
/// Guide mode with the tutorial silenced, and the script watches the player's army to bring in an enemy army, slow
/// motion and an enemy spell at fixed points. <see cref="Growing"/> is the second script: wild groups appear, the
/// enemy comes once the army has grown to six, a second wave of 20 follows the first fight, and key 1 adds a weak
/// soldier to the army.
/// </summary>
[FormerName("GuideWithtoVideo")]
public sealed class GuideVideoScript : Component
{
    /// <summary>No tutorial step has this number, so the tutorial stays silent.</summary>
    public const int SilentGuideStep = 99;

    /// <summary>The spell the first script's enemy casts once the player's army is down to one.</summary>
    public const int EnemySpell = 7;

    public const float EnemyDistance = 20f;
    public const float SpreadHalfWidth = 2f;

    private EngineHost _host = null!;

    /// <summary>The second script (the growing army) rather than the first.</summary>
    public bool Growing { get; private init; }

    /// <summary>The battle panel, remembered at creation.</summary>
    public GamePanel? gamePanel { get; private set; }

    /// <summary>The latest enemy army the script made.</summary>
    public Entity enemyTeam { get; private set; }

    /// <summary>The script's step.</summary>
    public int index { get; private set; }

    /// <summary>Seconds counted by the timed steps.</summary>
    public float timer { get; private set; }

    private static BattleWorld World => BattleWorld.Default;

    /// <summary>Adds the script to the game: the Guide mode and the silent tutorial now, the match when the loading page goes.</summary>
    public static GuideVideoScript Attach(EngineHost host, bool growing)
    {
        ArgumentNullException.ThrowIfNull(host);
        var o = host.Scenes.CreateObject(growing ? "GuideWithtoVideo1" : "GuideWithtoVideo");
        host.Scenes.KeepAcrossLoads(o);
        var script = o.AddComponent(new GuideVideoScript { Growing = growing });
        script._host = host;
        host.Keyboard.Typed += script.OnTyped;
        return script;
    }

    protected override void OnCreated()
    {
        BattleWorld.Default.Mode.gameType = BattleMode.GameType.Guide;
        if (GuideControl.It is { } guide)
        {
            guide.ReadSaveData = false;
            guide.CurrentGuideStep = SilentGuideStep;
        }

        gamePanel = UIManager.It?.GamePanel;
        LoadingPageController.PreLoadingPageHide += OnPageHide;
    }

    protected override void OnDestroyed()
    {
        LoadingPageController.PreLoadingPageHide -= OnPageHide;
        _host.Keyboard.Typed -= OnTyped;
    }

    private void OnPageHide()
    {
        LoadingPageController.PreLoadingPageHide -= OnPageHide;
        ResourceManager.It?.SetGameType(ResourceManager.GameType.battleRoyale);
        UIManager.It?.ToStartGame_Matching(true);

        // The battle HUD shows no clock here; the team-buff area is the panel's one extra.
        gamePanel?.TeamBuffUIContent?.SetActive(false);
        if (Growing)
        {
            World.CreateTeam.InitWildTeam();
            index = 1;
        }
    }

    protected override void OnUpdate()
    {
        var myTeam = World.CreateTeam.MyTeam;
        if (ResourceManager.CurrentState != ResourceManager.GameState.GameStart || myTeam.IsNull || !World.EntityManager.Exists(myTeam))
        {
            return;
        }

        var snapshot = CopyDataSystem.FindTeamMap(myTeam, World.CopyData.teamMaps.AsReadOnlySpan());
        var n = snapshot.teamData.SoldierCount;
        var p = snapshot.translation;
        var dt = _host.Clock.DeltaTime;
        if (Growing)
        {
            GrowingStep(n, snapshot.teamState.IsFighting, p, dt);
        }
        else
        {
            FirstStep(n, p, dt);
        }
    }

    private void FirstStep(int n, Vector3 p, float dt)
    {
        switch (index)
        {
            case 0:
                index = 1;
                World.CreateTeam.CreateSoldier(World.CreateTeam.MyTeam, 1, 1, p + Spread(), Quaternion.Identity, 0);
                World.CreateTeam.CreateSoldier(World.CreateTeam.MyTeam, 2, 1, p + Spread(), Quaternion.Identity, 0);
                break;
            case 1:
                WaitTwoSeconds(dt);
                break;
            case 2 when n > 2:
                index = 3;
                enemyTeam = EnemyArmy(p, [1, 2, 3, 4, 5, 5, 5], level: 1);
                World.Recruit.Enabled = false;
                break;
            case 3 when n == 1:
                index = 4;
                _host.Clock.TimeScale = 0.3f;
                CastEnemySpell();
                break;
        }
    }

    private void GrowingStep(int n, bool fighting, Vector3 p, float dt)
    {
        switch (index)
        {
            case 1:
                WaitTwoSeconds(dt);
                break;
            case 2 when n >= 6:
                index = 3;
                enemyTeam = EnemyArmy(p, [1, 2, 3, 4, 5], level: -10);
                World.Recruit.Enabled = false;
                break;
            case 3 when fighting:
                World.CameraFollow.zoomingScale = 0.5f;
                index = 4;
                _host.Clock.TimeScale = 0.8f;
                break;
            case 4 when !fighting:
                _host.Clock.TimeScale = 0.3f;
                timer += dt;
                if (timer > 0.5f)
                {
                    index = 5;
                    timer = 0f;
                }

                break;
            case 5:
                World.CameraFollow.zoomingScale = 1f;
                World.Recruit.Enabled = true;
                _host.Clock.TimeScale = 1f;
                index = 6;
                enemyTeam = EnemyArmy(p, [.. Enumerable.Range(0, 20).Select(_ => Utility.random.NextInt(1, 6))], level: 1);
                break;
        }
    }

    private void WaitTwoSeconds(float dt)
    {
        timer += dt;
        if (timer > 2f)
        {
            index = 2;
            timer = 0f;
        }
    }

    // Key 1 in the second script: a weak soldier of any type joins the army, counting towards the six.
    private void OnTyped(string text)
    {
        var myTeam = World.CreateTeam.MyTeam;
        if (!Growing || text != "1" || myTeam.IsNull || !World.EntityManager.Exists(myTeam))
        {
            return;
        }

        var p = World.EntityManager.TryGetComponent<Translation>(myTeam, out var at) ? at.Value : Vector3.Zero;
        World.CreateTeam.CreateSoldier(myTeam, Utility.random.NextInt(1, 6), -10, p + Spread(), Quaternion.Identity, 0);
    }

    private static Entity EnemyArmy(Vector3 p, int[] kinds, int level)
    {
        var at = new Vector3(p.X + EnemyDistance, p.Y, p.Z);
        var team = VideoModelManager.MakeEnemy(at, guide: true, king: true);
        if (team.IsNull)
        {
            return team;
        }

        foreach (var kind in kinds)
        {
            World.CreateTeam.CreateSoldier(team, kind, level, at + Spread(), Quaternion.Identity, 0);
        }

        return team;
    }

    private void CastEnemySpell()
    {
        if (enemyTeam.IsNull || !World.EntityManager.Exists(enemyTeam) || !SpellConfig.It.HasKey(EnemySpell))
        {
            return;
        }

        World.EntityManager.SetComponent(enemyTeam, new TeamAIItem { items = new Int3(EnemySpell, 0, 0), levels = new Int3(1, 0, 0) });
        SpellRules.UseItem(enemyTeam, SpellConfig.It.GetData(EnemySpell).ItemData, 1, autoPos: true, Vector3.Zero, 1, 0);
    }

    // One three-component draw whose y spans nothing, so the height stays.
    private static Vector3 Spread() =>
        new(Utility.random.NextFloat(-SpreadHalfWidth, SpreadHalfWidth), Utility.random.NextFloat(0f, 0f), Utility.random.NextFloat(-SpreadHalfWidth, SpreadHalfWidth));
}
#endif
