using System.Globalization;
using System.Numerics;
using LogicSystem;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Player;

namespace Warhost.Bench;

/// <summary>What the battle benchmarks do to a started battle: the player's levels, extra soldiers on the map.</summary>
internal static class BenchArmies
{
    private const int KindCount = 5;
    private const float SpawnRing = 6f;

    /// <summary>
    /// Gives the player every soldier slot at the highest level the battle's AI armies field it at (their row's level and their army's bonus), so the
    /// player's army fights as long as theirs instead of dying in the first minute. Soldiers made from now on
    /// take these levels; the battle's rules are untouched.
    /// </summary>
    public static void GiveThePlayerAiLevels(HeadlessBattle battle)
    {
        var manager = battle.World.EntityManager;
        var levels = new int[SoldierId.CountedSlots];
        foreach (var property in AiTeamProperties(manager))
        {
            var row = AIArgConfig.It.GetData(property.aiIndex);
            for (var slot = 0; row != null && slot < row.levels.Length && slot + 1 < levels.Length; slot++)
            {
                levels[slot + 1] = Math.Max(levels[slot + 1], row.levels[slot] + property.changeSoldierLevel);
            }
        }

        var player = VLMStartup.Instance!.playerData;
        var soldiers = player.OwnedSoldiers.Value;
        for (var slot = 1; slot < levels.Length; slot++)
        {
            if (levels[slot] <= 0)
            {
                continue;
            }

            var id = PlayerData.ExchangeIdByRace(slot, player.PlayerRace.Value);
            var key = id.ToString(CultureInfo.InvariantCulture);
            var entry = soldiers.TryGetValue(key, out var known) ? known : new SpellConfig.LocalItemSaveData { itemID = id };
            entry.level = Math.Max(entry.level, levels[slot]);
            soldiers[key] = entry;
        }
    }

    /// <summary>
    /// A seeded battle at <paramref name="level"/> with the player at the AI armies' levels, filled to
    /// <paramref name="soldiers"/> and run <paramref name="settleFrames"/> frames so the armies have met.
    /// </summary>
    public static HeadlessBattle StartFilled(int seed, int level, JobScheduler? jobs, int soldiers, int settleFrames)
    {
        var battle = HeadlessBattle.Start(seed, level, jobs: jobs);
        GiveThePlayerAiLevels(battle);
        battle.Tick();
        battle.World.ReserveForSoldiers(soldiers);
        FillTo(battle, soldiers);
        for (var i = 0; i < settleFrames && !battle.IsOver; i++)
        {
            battle.Tick();
        }

        return battle;
    }

    /// <summary>Adds soldiers to the player's and AI armies, one army after another, until <paramref name="total"/> fight on the map.</summary>
    public static int FillTo(HeadlessBattle battle, int total)
    {
        var manager = battle.World.EntityManager;
        var factory = battle.World.World.GetSystem<CreateTeamSystem>();
        var fighting = manager.Query().WithAll<Soldier, SoldierBattleProperty>().Build();
        var armies = manager.Query().WithAll<Team, TeamProperty, Translation>().Build();
        using var teams = armies.ToEntityArray();
        var random = new Random(1);
        var count = fighting.CalculateEntityCount();
        for (var round = 0; count < total && round < total; round++)
        {
            foreach (var team in teams.ToArray())
            {
                if (count >= total || !manager.Exists(team))
                {
                    continue;
                }

                var property = manager.GetComponent<TeamProperty>(team);
                if (!TeamType.IsPlayerOrAI(property.type))
                {
                    continue;
                }

                var kind = 1 + (round % KindCount);
                var level = team == factory.MyTeam
                    ? VLMStartup.Instance!.playerData.GetSoldierLevel(kind)
                    : factory.getAiSoldierLevel(property.aiIndex, kind);
                var centre = manager.GetComponent<Translation>(team).Value;
                var angle = (float)(random.NextDouble() * Math.PI * 2);
                var distance = (float)random.NextDouble() * SpawnRing;
                var point = centre + new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance);
                if (!factory.CreateSoldier(team, kind, level, point, Quaternion.Identity, 0).IsNull)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// The benchmark's stand-in for armies that keep recruiting: every living army (the player's and the AI's)
    /// with fewer than <paramref name="minimum"/> soldiers gets new soldiers of its own levels beside its leader,
    /// so the fighting goes on for the battle's whole time instead of ending with the last army but one. The
    /// battle's rules are untouched; only the armies are kept stronger than they would stay on their own.
    /// </summary>
    public static int Reinforce(HeadlessBattle battle, int minimum)
    {
        var manager = battle.World.EntityManager;
        var factory = battle.World.World.GetSystem<CreateTeamSystem>();
        var armies = manager.Query().WithAll<Team, TeamProperty, TeamState>().Build();
        using var teams = armies.ToEntityArray();
        var added = 0;
        foreach (var team in teams.ToArray())
        {
            var property = manager.GetComponent<TeamProperty>(team);
            if (!TeamType.IsPlayerOrAI(property.type) || manager.GetComponent<TeamState>(team).DieSign)
            {
                continue;
            }

            var missing = minimum - manager.GetComponent<TeamData>(team).SoldierCount;
            var centre = manager.GetComponent<Translation>(team).Value;
            for (var i = 0; i < missing; i++)
            {
                var kind = 1 + (i % KindCount);
                var level = team == factory.MyTeam
                    ? VLMStartup.Instance!.playerData.GetSoldierLevel(kind)
                    : factory.getAiSoldierLevel(property.aiIndex, kind);
                var angle = i * 2.4f;
                var point = centre + new Vector3(MathF.Cos(angle) * SpawnRing * 0.5f, 0f, MathF.Sin(angle) * SpawnRing * 0.5f);
                if (!factory.CreateSoldier(team, kind, level, point, Quaternion.Identity, 0).IsNull)
                {
                    added++;
                }
            }
        }

        return added;
    }

    private static IEnumerable<TeamProperty> AiTeamProperties(EntityManager manager)
    {
        var query = manager.Query().WithAll<Team, TeamProperty>().Build();
        using var properties = query.ToComponentDataArray<TeamProperty>();
        return properties.ToArray().Where(p => p.type == TeamType.AI).ToList();
    }
}
