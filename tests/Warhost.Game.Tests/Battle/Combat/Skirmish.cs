using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>
/// A started battle with two AI teams moved face to face at the map centre, each given extra soldiers of one
/// kind; every other team is moved far away. Stands in for the team movement that would bring armies together.
/// </summary>
internal sealed class Skirmish : IDisposable
{
    private static readonly HashSet<Type> Kept =
    [
        typeof(CopyDataSystem), typeof(CreateTeamSystem), typeof(MapSystem), typeof(SceneManager), typeof(GameOverSystem), typeof(ClearWorldSystem),
        typeof(SoldierStateChangeSystem), typeof(CanAttackCheckSystem), typeof(TeamFightingSystem), typeof(SkillUpdateSystem), typeof(DebuffUpdateSystem),
        typeof(PoisonDamageSystem), typeof(SoldierBattlePComputeSystem), typeof(SoldierDieSystem), typeof(SpawnDiedBodySystem), typeof(DiedBodySystem),
        typeof(DiedBodyDestroySystem), typeof(WakeOfDeathSystem), typeof(TeamPowerComputeSystem),
    ];

    public Skirmish(int soldiersEach = 6, int kind = 1, float gap = 1.2f, uint seed = 5, int workers = 0)
    {
        Fixture = new BattleFixture(level: 10, seed: seed, workers: workers);
        Fixture.StartBattle();
        Fixture.RunFrames(2);
        var ai = Fixture.Teams(2);
        A = ai[0];
        B = ai[1];
        var far = 0;
        foreach (var team in Fixture.Teams(1).Concat(ai.Skip(2)))
        {
            Place(team, new Vector3(-40f + (far++ * 7f), 0f, 45f));
        }

        Place(A, new Vector3(-gap / 2f, 0f, 0f));
        Place(B, new Vector3(gap / 2f, 0f, 0f));
        for (var i = 0; i < soldiersEach; i++)
        {
            Create.CreateSoldier(A, kind, 10, new Vector3(-gap / 2f, 0.01f, i * 0.8f), Quaternion.Identity, 0);
            Create.CreateSoldier(B, kind, 10, new Vector3(gap / 2f, 0.01f, i * 0.8f), Quaternion.Identity, 0);
        }

        // Only the battle core and the combat systems run: no team AI, movement or steering moves the armies.
        foreach (var system in Fixture.Battle.World.Systems)
        {
            if (system.GetType().Assembly == typeof(CopyDataSystem).Assembly && !Kept.Contains(system.GetType()))
            {
                system.Enabled = false;
            }
        }
    }

    public BattleFixture Fixture { get; }

    public Entity A { get; }

    public Entity B { get; }

    public EntityManager Entities => Fixture.Entities;

    public CreateTeamSystem Create => Fixture.Battle.CreateTeam;

    public List<Entity> SoldiersOf(Entity team) => Fixture.SoldiersOf(team);

    public long TotalHp(Entity team) => SoldiersOf(team).Sum(s => Entities.GetComponent<SoldierBattleProperty>(s).hp);

    /// <summary>Moves a team and every soldier of it, keeping their offsets.</summary>
    public void Place(Entity team, Vector3 at)
    {
        var from = Entities.GetComponent<Translation>(team).Value;
        Entities.SetComponent(team, new Translation { Value = at });
        Fixture.SetTeamState(team, s => s with { position = at });
        foreach (var soldier in SoldiersOf(team))
        {
            var p = Entities.GetComponent<Translation>(soldier).Value;
            Entities.SetComponent(soldier, new Translation { Value = p - from + at });
        }
    }

    public void Dispose() => Fixture.Dispose();
}
