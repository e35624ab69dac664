using System.Globalization;
using System.Numerics;
using LogicSystem;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.Guide;
using Warhost.Battle.Input;
using Warhost.Battle.Maps;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Services;

namespace Warhost.Battle;

/// <summary>
/// Steps 0 to 11: the tutorial battle. The battle is built in Guide mode (only the player's army, from level row
/// 1, and no game-over rules); the steps place every other army themselves, one lesson at a time. The last kill
/// switches the battle to Normal so the ordinary rules end it.
/// </summary>
public sealed partial class GuideControl
{
    /// <summary>The last step that runs inside the tutorial battle.</summary>
    public const int BattleStepsEnd = 11;

    /// <summary>The spell the tutorial battle grants and teaches.</summary>
    public const int GuideSpell = 7;

    private const int GuideLevelRow = 1;
    private const int WildRecruitTimeArg = 4;
    private const int EnemyKingAiIndex = 1;
    private const int GuideSoldierLevel = -10;
    private const float SoldierScatter = 2f;
    private const float StickDeflection = 0.5f;
    private const float SteerSeconds = 1f;
    private const float ApproachShare = 0.9f;
    private const int SpellSoldierType = 5;
    private const float SignDelay = 1.5f;
    private const float ItemFrameDelay = 0.25f;

    /// <summary>Seconds a wiped-out army lies dead before its king comes back.</summary>
    public const float ReviveDelay = 2f;

    /// <summary>Seconds the word that the king is back stays up.</summary>
    private const float RevivedTipTime = 4f;

    private const int RevivedText = 8750;

    /// <summary>The neutral soldiers the recruit lessons give: a king brought back after them gets as many.</summary>
    private const int LessonRecruits = 3;

    private const int RecruitSoldierType = 1;

    /// <summary>
    /// Elites beside the one of the spell lesson, so the enemy its tip calls stronger is stronger on the signs than
    /// the largest army the lessons before can give the player.
    /// </summary>
    private const int StrongerEnemyEscort = 2;

    private static readonly Vector3 FirstWildPosition = new(20f, 0f, 22f);
    private static readonly Vector3 SecondWildPosition1 = new(25f, 0f, 15f);
    private static readonly Vector3 SecondWildPosition2 = new(23f, 0f, 17f);
    private static readonly Vector3 FirstEnemyPosition = new(20f, 0f, -7f);
    private static readonly Vector3 SecondEnemyPosition = new(37f, 0f, -8f);
    private static readonly Vector3 LastEnemyPosition1 = new(-30f, 0f, -30f);
    private static readonly Vector3 LastEnemyPosition2 = new(30f, 0f, 30f);

    private string _enemiesLeftText = "";
    private float _wipedOutTime;

    /// <summary>Seconds of joystick movement counted by step 1.</summary>
    public float moveTime;

    public Entity firstWildTeam;
    public Entity secondWildTeam1;
    public Entity secondWildTeam2;
    public Entity EnemyTeam1;
    public Entity EnemyTeam2;
    public List<Entity> EnemyTeams { get; } = [];

    private static BattleWorld World => BattleWorld.Default;

    private void StartBattleStep(int step)
    {
        switch (step)
        {
            case 0:
                World.TeamAI.Enabled = false;
                World.Map.InitGuideMap();
                funcTimer = 2f;
                KingTips.Show(Text(676), GuideTips.Pos.top, false);
                TapAnywhere(() =>
                {
                    KingTips.Close();
                    Mask.Alpha = 1f;
                    NextStep(0f);
                });
                Funnel(0, "-start game 1");
                break;
            case 1:
                Joystick.It?.GuideShowInStep1();
                GuideTips.Show(Text(577), GuideTips.Pos.top, false);
                moveTime = 0f;
                break;
            case 2:
                GuideTips.Show(Text(578), GuideTips.Pos.bottom, false);
                funcTimer = 1f;
                firstWildTeam = CreateGuideWildTeam(FirstWildPosition);
                break;
            case 3:
                GuideTips.Show(Text(579), GuideTips.Pos.bottom, false);
                funcTimer = 2f;
                secondWildTeam1 = CreateGuideWildTeam(SecondWildPosition1);
                secondWildTeam2 = CreateGuideWildTeam(SecondWildPosition2);
                break;
            case 4:
                funcTimer = 2f;
                EnemyTeam1 = CreateGuideEnemy(FirstEnemyPosition, 0, 1, 2, 0);
                DelayRunAction(() => SignHighlightWithPause(2, 580, closeTip: false), SignDelay);
                break;
            case 5:
                funcTimer = 2f;
                KingTips.Show(Text(677), GuideTips.Pos.top, false);
                TapAnywhere(() =>
                {
                    KingTips.Close();
                    Mask.Alpha = 1f;
                    NextStep(0.5f);
                });
                break;
            case 6:
                funcTimer = 2f;
                EnemyTeam2 = CreateGuideEnemy(SecondEnemyPosition, 0, SpellSoldierType, 1, 2);
                AddGuideSoldiers(EnemyTeam2, SecondEnemyPosition, SpellSoldierType, StrongerEnemyEscort, 2);
                DelayRunAction(() =>
                {
                    SignHighlightWithPause(3, 581, closeTip: true);
                    GrantGuideSpell();
                }, SignDelay);
                break;
            case 7:
                StartItemStep();
                break;
            case 9:
                funcTimer = 2f;
                World.Map.InitMap();
                GuideTips.Show(Text(582), GuideTips.Pos.top, false);
                World.CameraFollow.GodLooking = true;
                TapAnywhere(() =>
                {
                    World.CameraFollow.GodLooking = false;
                    NextStep(1f);
                });
                break;
            case 10:
                funcTimer = 1f;
                _enemiesLeftText = "";
                EnemyTeams.Clear();
                EnemyTeams.Add(CreateGuideEnemy(LastEnemyPosition1, 1, 1, 2, 0));
                EnemyTeams.Add(CreateGuideEnemy(LastEnemyPosition2, 2, 1, 2, 0));
                break;
            case 11:
                Funnel(11, "-end game 1", BattleOutcome);
                break;
        }
    }

    /// <summary>The per-frame waits of the battle steps (run only while no step change or step timer runs).</summary>
    private void UpdateBattleStep(float dt)
    {
        switch (CurrentGuideStep)
        {
            case 1:
                if (World.Input.Direction.Length() > StickDeflection)
                {
                    moveTime += dt;
                }

                if (moveTime > SteerSeconds)
                {
                    NextStep(0.5f);
                }

                break;
            case 2:
                if (Recruited(firstWildTeam))
                {
                    NextStep(0.5f);
                }

                break;
            case 3:
                if (Recruited(secondWildTeam1) && Recruited(secondWildTeam2))
                {
                    NextStep(0.5f);
                }

                break;
            case 4:
                if (Defeated(EnemyTeam1))
                {
                    NextStep(0.5f);
                }

                break;
            case 6:
                if (Vector3.Distance(MyTeamPosition(), LastSpellSoldierPosition()) < ApproachShare * (ResourceManager.It?.AlertArea ?? 0f))
                {
                    NextStep(0f);
                }

                break;
            case 8:
                if (Defeated(EnemyTeam2))
                {
                    NextStep(2f);
                }

                break;
            case 10:
                UpdateLastEnemies();
                break;
        }
    }

    /// <summary>
    /// The tutorial battle has no game-over rules, so a lost army would leave the player nowhere to go: a moment
    /// after a wipe-out the king comes back where the army started (the zone's centre once the zone has closed over
    /// that point), with the troops the recruit lessons gave once those are done, and the running lesson goes on.
    /// </summary>
    private void WatchMyArmy(float dt)
    {
        var create = World.CreateTeam;
        if (!GetComponentData<TeamState>("revive Update", create.MyTeam, out var state) || !state.DieSign)
        {
            _wipedOutTime = 0f;
            return;
        }

        _wipedOutTime += dt;
        if (_wipedOutTime < ReviveDelay)
        {
            return;
        }

        _wipedOutTime = 0f;
        var map = MapSystem.GetMapINFO();
        var at = MapRules.PointInMap(create.MyTeamStart, map) ? create.MyTeamStart : map.MapSizePoison.Center;
        var soldiers = CurrentGuideStep > 3 ? LessonRecruits : 0;
        if (!create.ReviveMyTeam(at, RecruitSoldierType, soldiers))
        {
            return;
        }

        var step = CurrentGuideStep;
        var text = Text(RevivedText);
        // Clear of the king's name in the middle of the screen and of the lesson's own tip.
        var lessonBelow = GuideTips.Visible && GuideTips.AnchoredPosition == GuideTips.BottomPosition;
        KingTips.Show(text, lessonBelow ? GuideTips.Pos.top : GuideTips.Pos.bottom, false);
        DelayRunAction(() =>
        {
            if (CurrentGuideStep == step && KingTips.Visible && KingTips.Text == text)
            {
                KingTips.Close();
            }
        }, RevivedTipTime);
    }

    private void UpdateLastEnemies()
    {
        var alive = 0;
        foreach (var team in EnemyTeams)
        {
            if (GetComponentData<TeamState>("10 Update", team, out var state) && !state.DieSign)
            {
                alive++;
            }
        }

        if (alive > 0)
        {
            var text = string.Format(CultureInfo.InvariantCulture, Text(583), alive);
            if (text != _enemiesLeftText || !GuideTips.Visible)
            {
                _enemiesLeftText = text;
                GuideTips.Show(text, GuideTips.Pos.top, false);
            }

            return;
        }

        BattleWorld.Default.Mode.gameType = BattleMode.GameType.Normal;
        NextStep(0f);
    }

    /// <summary>Step 7: the item bar shows and, a moment later, the frame points at its first item.</summary>
    private void StartItemStep()
    {
        if (Screens?.Exists(GuideTargets.FirstItem) != true)
        {
            return;
        }

        funcTimer = 0.5f;
        Pause(true);
        Screens.ShowItemBar(true);
        DelayRunAction(() =>
        {
            var shown = ShowFrame(GuideTargets.FirstItem, () =>
            {
                if (funcTimer > 0f)
                {
                    return;
                }

                Screens?.Click(GuideTargets.FirstItem);
                Pause(false);
                NextStep(0f);
            });
            if (shown)
            {
                KingTips.Show(Text(588), GuideTips.Pos.top, false);
            }
        }, ItemFrameDelay);
    }

    /// <summary>
    /// The battle pauses with the frame on the first direction sign of an army and a tip; a tap (once the step's
    /// timer is over) hides the frame and runs the battle on. It does not advance the step.
    /// </summary>
    private void SignHighlightWithPause(int teamIndex, int tipText, bool closeTip)
    {
        funcTimer = 1f;
        GuideTips.Show(Text(tipText), GuideTips.Pos.top, false);
        var sign = GuideTargets.DirectionSign(teamIndex);
        Frame.SetTarget(Screens?.Exists(sign) == true ? sign : null, 50, 10, 50, 10);
        Frame.Interactable = false;
        Frame.BlocksRaycasts = false;
        Frame.Shown = true;
        ShowMask(0f, () =>
        {
            Frame.Shown = false;
            Frame.Interactable = true;
            Frame.BlocksRaycasts = true;
            Mask.Alpha = 1f;
            Pause(false);
            if (closeTip)
            {
                GuideTips.Close();
            }

            HideMask();
        });
        Pause(true);
    }

    /// <summary>The tap-anywhere of a step: the invisible mask, whose tap (after the step's timer) hides it and runs <paramref name="then"/>.</summary>
    private void TapAnywhere(Action then) => ShowMask(0f, () =>
    {
        HideMask();
        then();
    });

    /// <summary>
    /// Step 6's grant: from here a new run resumes in the menu; spell 7 gains a level and is the only equipped
    /// spell, the item bar is rebuilt (hidden until step 7), the armies act again, and the battle pauses.
    /// </summary>
    private void GrantGuideSpell()
    {
        SaveToStep(12);
        var player = Player;
        player.ChangeSpellData(GuideSpell, 1, 0);
        var spells = player.GetCurrentRaceUseSpells();
        spells.Value = [GuideSpell, 0, 0];
        Screens?.RefreshSpells();
        DeltaDNAMgr.combat_skill_chosen(player);
        BattleViewQueues.Current?.Hud.CreateItemBar(ItemBarLoadout.ForRace(player.PlayerRace.Value, spells.Value));
        // The army carries the spells its bar now shows, as it did the starting ones.
        var create = World.CreateTeam;
        if (World.EntityManager.HasComponent<TeamAIItem>(create.MyTeam))
        {
            World.EntityManager.SetComponent(create.MyTeam, create.TeamSpellInit(TeamType.Player, player.PlayerRace.Value));
        }

        Screens?.ShowItemBar(false);
        World.TeamAI.Enabled = true;
        Pause(true);
    }

    private Entity CreateGuideWildTeam(Vector3 position)
    {
        var create = World.CreateTeam;
        var team = create.CreateWildTeam(position, 0, ResourceManager.Arg(WildRecruitTimeArg, 0f));
        if (team == Entity.Null)
        {
            return team;
        }

        World.EntityManager.AddComponent(team, new WildTeam());
        create.CreateSoldier(team, 1, 1, position, Quaternion.Identity, 0);
        return team;
    }

    /// <summary>An enemy army of level row 1's AI entry <paramref name="aiEntry"/> with its king and <paramref name="count"/> extra soldiers scattered around it.</summary>
    private static Entity CreateGuideEnemy(Vector3 position, int aiEntry, int kind, int count, int quality)
    {
        var ai = LevelConfig.It.HasKey(GuideLevelRow) ? LevelConfig.It.GetData(GuideLevelRow).AI : null;
        if (ai is null || aiEntry >= ai.Length || AIArgConfig.It.GetData(ai[aiEntry]) is not { } row)
        {
            Engine.Logging.Log.Warning(ResourceManager.LogCategory, $"level row {GuideLevelRow} has no AI entry {aiEntry}: the tutorial's enemy is left out");
            return Entity.Null;
        }

        var team = World.CreateTeam.InitAiTeam(position, row, EnemyKingAiIndex, 0, true, true);
        AddGuideSoldiers(team, position, kind, count, quality);
        return team;
    }

    /// <summary><paramref name="count"/> soldiers of a lesson's enemy, scattered around its position.</summary>
    private static void AddGuideSoldiers(Entity team, Vector3 position, int kind, int count, int quality)
    {
        if (team == Entity.Null)
        {
            return;
        }

        var create = World.CreateTeam;
        for (var i = 0; i < count; i++)
        {
            // Three draws per soldier, in this order, so a seed places them the same way every time.
            var u = Utility.random.NextFloat(-SoldierScatter, SoldierScatter);
            _ = Utility.random.NextFloat(-SoldierScatter, SoldierScatter);
            var v = Utility.random.NextFloat(-SoldierScatter, SoldierScatter);
            create.CreateSoldier(team, kind, GuideSoldierLevel, position + new Vector3(u, 0f, v), Quaternion.Identity, quality);
        }
    }

    /// <summary>A component of a battle entity; false, with the value zeroed, for the null entity or one without it.</summary>
    public static bool GetComponentData<T>(string location, Entity e, out T t)
        where T : unmanaged
    {
        _ = location;
        var entities = World.EntityManager;
        if (e == Entity.Null || !entities.Exists(e) || !entities.HasComponent<T>(e))
        {
            t = default;
            return false;
        }

        t = entities.GetComponent<T>(e);
        return true;
    }

    private static bool Recruited(Entity wild) => GetComponentData<TeamData>("2 Update", wild, out var data) && data.SoldierCount == 0;

    private static bool Defeated(Entity team) => GetComponentData<TeamState>("4 Update", team, out var state) && state.DieSign;

    private static Vector3 MyTeamPosition() =>
        GetComponentData<Translation>("6 Update", World.CreateTeam.MyTeam, out var position) ? position.Value : Vector3.Zero;

    /// <summary>Where the last soldier of the spell lesson's kind stands; the world origin when there is none.</summary>
    private static Vector3 LastSpellSoldierPosition()
    {
        var soldiers = World.CopyData.soldierMaps.AsReadOnlySpan();
        for (var i = soldiers.Length - 1; i >= 0; i--)
        {
            if (soldiers[i].soldier.type == SpellSoldierType)
            {
                return soldiers[i].translation;
            }
        }

        return Vector3.Zero;
    }
}
