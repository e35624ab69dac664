/*
 * Drives the labels over teams from the battle's entity data. CreateTeamHead builds a head and
 * files it under its team entity in one of two static maps, one for armies and one for wild
 * groups. OnUpdate then walks the matching query for each map, skips teams without a head, and
 * hides, fades and places the others. Wild groups also get an icon and a recruit bar chosen from
 * their looting flag and state timer. The maps are static, so their heads stay registered until
 * Reset destroys them.
 */
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;

namespace LogicSystem;

/// <summary>Places every team's head each frame; wild groups show their state and recruit progress.</summary>
public sealed class TeamUIUpdateSystem : SystemBase
{
    /// <summary>The heads of armies and of wild groups, by team entity.</summary>
    public static readonly Dictionary<Entity, TeamHeadUIData> teamHeadUIData = [];
    public static readonly Dictionary<Entity, TeamHeadUIData> WildteamHeadUIData = [];

    private EntityQuery _armies = null!;
    private EntityQuery _wild = null!;

    /// <summary>Where heads are made; none headless, so no heads are made there.</summary>
    public static RectTransform? HeadParent { get; set; }

    public readonly record struct TeamHeadUIData(Entity team, TeamHeadUI teamHeadUI);

    /// <summary>Makes and registers a team's head: every wild group, other teams only above battle-UI level 0.</summary>
    public static TeamHeadUI? CreateTeamHead(Entity team, in TeamHeadInfo info)
    {
        // The level is checked only at creation; OnUpdate goes on placing heads that already exist
        // whatever the setting becomes.
        if (HeadParent is null || (!info.IsWild && SettingsRules.BattleUILevel <= 0))
        {
            return null;
        }

        var head = TeamHeadUI.Create(HeadParent);
        if (info.IsWild)
        {
            head.SetWildStateImg(TeamHeadUI.wildState.none);
        }
        else
        {
            head.SetName(info.Name, info.NameColor);
        }

        AddTeamHeadUI(team, head, info.IsWild);
        return head;
    }

    /// <summary>
    /// Assigns through the indexer, so registering a team again replaces its entry instead of
    /// throwing as Add would.
    /// </summary>
    public static void AddTeamHeadUI(Entity team, TeamHeadUI head, bool IsWild) =>
        (IsWild ? WildteamHeadUIData : teamHeadUIData)[team] = new TeamHeadUIData(team, head);

    /// <summary>Destroys every head of both maps.</summary>
    public static void Reset()
    {
        foreach (var data in teamHeadUIData.Values)
        {
            data.teamHeadUI.RectTransform.Destroy();
        }

        foreach (var data in WildteamHeadUIData.Values)
        {
            data.teamHeadUI.RectTransform.Destroy();
        }

        // Cleared last, since the maps are what the loops above use to reach the heads.
        teamHeadUIData.Clear();
        WildteamHeadUIData.Clear();
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CopyDataSystem>();

    protected override void OnCreate()
    {
        // Excluding WildTeam keeps the two queries disjoint, so no team is handled by both loops.
        _armies = Query().WithAll<Translation, TeamState>().WithNone<WildTeam>().Build();
        _wild = Query().WithAll<Translation, TeamState, WildTeam, TeamData>().Build();
    }

    protected override void OnUpdate()
    {
        if (teamHeadUIData.Count == 0 && WildteamHeadUIData.Count == 0)
        {
            return;
        }

        var unscaled = EngineHost.Current.Clock.UnscaledDeltaTime;
        var myTeam = BattleWorld.Current?.CreateTeam?.MyTeam ?? Entity.Null;
        foreach (var chunk in _armies.GetChunks())
        {
            var entities = chunk.GetEntities();
            var positions = chunk.GetReadOnlySpan<Translation>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (!teamHeadUIData.TryGetValue(entities[i], out var data))
                {
                    continue;
                }

                var head = data.teamHeadUI;
                // Hide only zeroes the alpha and leaves NoFightingTime alone. A head hidden at 0.4
                // seconds resumes its fade from 0.4 when the team is back on screen.
                if (states[i].DieSign || !HudCamera.IsTargetOnScreen(positions[i].Value))
                {
                    head.Hide();
                    continue;
                }

                head.Show(states[i].IsFighting, unscaled);
                head.SetPositionAboveSign(positions[i].Value);
            }
        }

        foreach (var chunk in _wild.GetChunks())
        {
            var entities = chunk.GetEntities();
            var positions = chunk.GetReadOnlySpan<Translation>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var wilds = chunk.GetReadOnlySpan<WildTeam>();
            var teamData = chunk.GetReadOnlySpan<TeamData>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (!WildteamHeadUIData.TryGetValue(entities[i], out var data))
                {
                    continue;
                }

                var head = data.teamHeadUI;
                if (states[i].DieSign || !HudCamera.IsTargetOnScreen(positions[i].Value))
                {
                    head.Hide();
                    head.HideProgress();
                    continue;
                }

                // Passing false means fighting never blanks a wild group's head; it fades in once
                // over its first second of visible time.
                head.Show(false, unscaled);
                head.SetPosition(positions[i].Value);
                // Looting is tested first, so a contested group shows the contend icon and no bar
                // even while its state timer is running.
                if (wilds[i].isLooting)
                {
                    head.SetWildStateImg(TeamHeadUI.wildState.contend);
                    head.HideProgress();
                }
                else if (teamData[i].stateTimer > 0f)
                {
                    head.SetWildStateImg(TeamHeadUI.wildState.recruit);
                    // The filled share of the bar: a stateTimer of 3 with a stateTime of 12 gives
                    // 0.25. A stateTime of 0 gives an empty bar instead of a division by zero.
                    var progress = teamData[i].stateTime > 0f ? teamData[i].stateTimer / teamData[i].stateTime : 0f;
                    // The null test matters when there is no player team: a targetTeam of
                    // Entity.Null would then equal myTeam and colour the bar as the player's own.
                    head.SetProgress(progress, states[i].targetTeam == myTeam && myTeam != Entity.Null);
                }
                else
                {
                    head.SetWildStateImg(TeamHeadUI.wildState.none);
                    head.HideProgress();
                }
            }
        }
    }
}
