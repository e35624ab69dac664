/*
 * Chunk jobs that flatten team and soldier components into the snapshot arrays, one record per
 * entity. OnUpdate sizes the arrays from the same queries it runs the jobs on, and each entity's
 * row is the chunk's first index plus its place in the chunk. Rows therefore never overlap between
 * chunks, which lets the soldier copy spread over workers. The flags and optional arrays let one
 * job type serve both the battle and the wild queries.
 */
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Movement;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace LogicSystem;

public sealed partial class CopyDataSystem
{
    /// <summary>Copies each team to its index in the query; wild records leave the equipment zero, others the wild record.</summary>
    private struct CopyTeamsJob : IJobChunk
    {
        public NativeArray<TeamMap> Output;
        /// <summary>
        /// Set only for a query that requires the matching component: the wild team query does not
        /// ask for TeamEquipData, nor the other team query for WildTeam.
        /// </summary>
        public bool WithEquipment;
        public bool WithWildTeam;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var data = chunk.GetReadOnlySpan<TeamData>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var rotations = chunk.GetReadOnlySpan<Rotation>();
            // Without its flag the span stays empty and must not be indexed, hence the same tests
            // inside the loop.
            var equipment = WithEquipment ? chunk.GetReadOnlySpan<TeamEquipData>() : default;
            var wild = WithWildTeam ? chunk.GetReadOnlySpan<WildTeam>() : default;
            for (var i = 0; i < entities.Length; i++)
            {
                ref var map = ref Output[firstEntityIndex + i];
                map.entity = entities[i];
                map.teamData = data[i];
                map.teamState = states[i];
                map.teamProperty = properties[i];
                map.translation = translations[i].Value;
                // Rotation is copied under this flag too, so wild team records keep the zero
                // rotation left by clearing the rows.
                if (WithEquipment)
                {
                    map.rotation = rotations[i].Value;
                    map.teamBuff = equipment[i];
                }

                if (WithWildTeam)
                {
                    map.wildTeam = wild[i];
                }
            }
        }
    }

    /// <summary>Copies each soldier to its index in the query; wild soldiers leave the battle properties zero.</summary>
    private struct CopySoldiersJob : IJobChunk
    {
        public NativeArray<SoldierMap> Output;

        // Each record's entity again, row for row, when created.
        public NativeArray<Entity> Entities;

        // Each record's team, power, motion and reach, row for row, when created (with the tables the power reads).
        public NativeArray<Entity> Teams;
        public NativeArray<long> Powers;
        public NativeArray<SoldierMotion> Motions;
        public NativeArray<SoldierReach> Reaches;
        /// <summary>
        /// Both tables must be set whenever Powers is created, because the power calculation
        /// receives them.
        /// </summary>
        public SoldierConfig SoldierRows;
        public SkillDataConfig SkillRows;
        public bool WithBattleProperty;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetReadOnlySpan<SoldierState>();
            var properties = chunk.GetReadOnlySpan<SoldierProperty>();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var rotations = chunk.GetReadOnlySpan<Rotation>();
            var battle = WithBattleProperty ? chunk.GetReadOnlySpan<SoldierBattleProperty>() : default;
            // The wild copy passes no entity array and skips this. A chunk of 100 soldiers
            // starting at index 512 fills rows 512 to 611.
            if (Entities.IsCreated)
            {
                entities.CopyTo(Entities.AsSpan().Slice(firstEntityIndex, entities.Length));
            }

            for (var i = 0; i < entities.Length; i++)
            {
                // Battle soldier rows are not cleared beforehand, so a field added to SoldierMap
                // must be assigned here or it keeps the value of whichever soldier held the row in
                // an earlier frame.
                ref var map = ref Output[firstEntityIndex + i];
                map.entity = entities[i];
                map.soldier = soldiers[i];
                map.soldierState = states[i];
                map.property = properties[i];
                map.translation = translations[i].Value;
                map.rotation = rotations[i].Value;
                if (WithBattleProperty)
                {
                    map.battleProperty = battle[i];
                }

                // Powers stands for the whole group: Teams, Motions and Reaches are written
                // without a test of their own, so they must be created along with it and be at
                // least as long as the snapshot.
                if (Powers.IsCreated)
                {
                    Teams[firstEntityIndex + i] = map.soldier.team;
                    // These take the finished record, so they must stay after the assignments
                    // above, battle properties included; earlier they could read stale values.
                    Powers[firstEntityIndex + i] = TeamPowerComputeSystem.SoldierPower(SoldierRows, SkillRows, map);
                    Motions[firstEntityIndex + i] = CalculateTeamSoldierCenterSystem.MotionOf(map);
                    Reaches[firstEntityIndex + i] = SoldierReach.Of(map);
                }
            }
        }
    }
}
