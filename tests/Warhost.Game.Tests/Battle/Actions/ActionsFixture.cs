using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.DevTools;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Actions;

internal sealed class ActionsFixture : IDisposable
{
    public ActionsFixture(uint seed = 7)
    {
        Battle = new BattleFixture(seed: seed);
        Battle.Battle.Damage.Debuff = (releaser, team, target, in buff) => Debuffs.Add((team, target, buff.debuffID));
        // Only what a test asks for happens: no AI decisions and no items of their own.
        Boss.SetFreezeAI(true);
        Battle.StartBattle();
        foreach (var team in Battle.All(Entities.Query().WithAll<TeamAIItem>().Build()))
        {
            Entities.SetComponent(team, new TeamAIItem { timer = TeamAIItem.InitialTimer });
        }

        Battle.RunFrames(1);

        // The sounds of the battle's start are not the test's.
        Battle.Views.Sounds.Clear();
    }

    public BattleFixture Battle { get; }

    public EntityManager Entities => Battle.Entities;

    /// <summary>What the battle asked its views for.</summary>
    public ViewQueueRecorder Views => Battle.Views!;

    public List<(Entity Team, Entity Target, int BuffId)> Debuffs { get; } = [];

    public Entity MyTeam => Battle.MyTeam;

    public Entity Enemy => Battle.Teams(TeamType.AI)[0];

    public Vector3 PositionOf(Entity team) => Entities.GetComponent<Translation>(team).Value;

    /// <summary>A point of the play zone as far as can be from every team, where nobody fights.</summary>
    public Vector3 QuietPoint()
    {
        var zone = LogicSystem.MapSystem.GetMapINFO().MapSizePoison;
        var teams = Battle.All(Entities.Query().WithAll<Team, Translation>().Build()).Select(PositionOf).ToList();
        var best = zone.Center;
        var bestDistance = -1f;
        for (var x = 0; x <= 10; x++)
        {
            for (var z = 0; z <= 10; z++)
            {
                var point = new Vector3(zone.Min.X + (zone.Max.X - zone.Min.X) * x / 10f, 0f, zone.Min.Z + (zone.Max.Z - zone.Min.Z) * z / 10f);
                var nearest = teams.Count == 0 ? 0f : teams.Min(t => Vector3.Distance(t with { Y = 0f }, point));
                if (nearest > bestDistance)
                {
                    (best, bestDistance) = (point, nearest);
                }
            }
        }

        return best;
    }

    /// <summary>Puts a team's soldiers on a line starting <paramref name="distance"/> from <paramref name="center"/>, one unit apart.</summary>
    public List<Entity> PlaceSoldiers(Entity team, Vector3 center, float distance, int atLeast = 4)
    {
        for (var missing = atLeast - Battle.SoldiersOf(team).Count; missing > 0; missing--)
        {
            Battle.Battle.CreateTeam.CreateSoldier(team, 1, 1, center, Quaternion.Identity, 0);
        }

        var soldiers = Battle.SoldiersOf(team);
        for (var i = 0; i < soldiers.Count; i++)
        {
            Entities.SetComponent(soldiers[i], new Translation { Value = center + new Vector3(distance + i, 0f, 0f) });
        }

        return soldiers;
    }

    public void SetAlertRange(Entity team, float range) => Battle.SetTeamState(team, s => s with { AlertRange = range });

    /// <summary>Asks for a use and runs the frame that handles it.</summary>
    public void Use(Entity team, SpellConfig.ItemData item, bool autoPos = true, Vector3 releasePos = default, int selected = 0)
    {
        var request = Entities.CreateEntity(ComponentType.Of<ItemUseComponent>());
        Entities.SetComponent(request, new ItemUseComponent
        {
            team = team, ItemData = item, level = 1, myItemIndex = 2, isAutoPos = autoPos, SelectedTeamIndex = selected, releasePos = releasePos,
        });
        Battle.RunFrames(1);
    }

    public List<T> All<T>()
        where T : unmanaged
    {
        using var array = Entities.Query().WithAll<T>().Build().ToComponentDataArray<T>();
        return [.. array.ToArray()];
    }

    /// <summary>Skill instances released by teams (soldiers' own skills left out).</summary>
    public List<SkillComponent> TeamReleases() => All<SkillComponent>().Where(s => s.IsTeamRelease).ToList();

    public void Dispose()
    {
        Boss.SetFreezeAI(false);
        Battle.Dispose();
    }
}
