using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;

namespace Warhost.Game.Tests.Battle;

internal static class PackedArmies
{
    /// <summary>
    /// Gives every player and AI army of <paramref name="battle"/> <paramref name="soldiersPerArmy"/> more soldiers
    /// on a tight spiral round its leader, so the armies press into crowds at once.
    /// </summary>
    public static void PackRoundLeaders(HeadlessBattle battle, int soldiersPerArmy)
    {
        var manager = battle.World.EntityManager;
        var factory = battle.World.World.GetSystem<CreateTeamSystem>();
        var armies = manager.Query().WithAll<Team, TeamProperty, Translation>().Build();
        using var teams = armies.ToEntityArray();
        foreach (var team in teams.ToArray())
        {
            if (!TeamType.IsPlayerOrAI(manager.GetComponent<TeamProperty>(team).type))
            {
                continue;
            }

            var centre = manager.GetComponent<Translation>(team).Value;
            for (var i = 0; i < soldiersPerArmy; i++)
            {
                var angle = i * 2.4f;
                var distance = 0.7f * MathF.Sqrt(i + 1);
                factory.CreateSoldier(team, 1 + (i % 5), 1, centre + new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance), Quaternion.Identity, 0);
            }
        }
    }
}
