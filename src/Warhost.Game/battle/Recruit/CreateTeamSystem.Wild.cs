/*
 * Spreads wild groups over the map and places them again after they are taken. InitWildTeam walks
 * the map cell by cell; for a group that passes its chance it finds a free point, creates the
 * team, adds soldiers and stores the cell and config id in a WildTeam record. ResetTeam reads that
 * record to find a new point in the same cell and draw new soldiers. Both use the same point
 * search and the same weighted soldier draw.
 */
using System.Numerics;
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Player;

namespace LogicSystem;

public sealed partial class CreateTeamSystem
{
    /// <summary>Wild groups keep this far inside the map's edge.</summary>
    public const float WildEdgeMargin = 5f;

    /// <summary>Candidates a spawn search tries before it gives up.</summary>
    public const int WildSpawnTries = 12;

    /// <summary>Spreads wild groups over the map: per grid cell, each group kind by its chance, in its spawn count.</summary>
    public void InitWildTeam()
    {
        // Only an explicit false stops the spread; with no ResourceManager instance it goes on.
        if (ResourceManager.It is { CreateWild: false })
        {
            return;
        }

        var mapInfo = MapSystem.GetMapINFO();
        var size = mapInfo.MapSizePoison.Size;
        var width = mapInfo.ceilW;
        // The loops below step by this width, so a width of zero would never reach the far edge.
        if (width <= 0f)
        {
            return;
        }

        var rows = WildConfig.It.GetAllData();
        var random = EngineHost.Current.Random;
        // Cells start at the negative edge: a side of 100 with a width of 20 gives starts at -50,
        // -30, -10, 10 and 30.
        for (var x = -size.X / 2f; x < size.X / 2f; x += width)
        {
            for (var z = -size.Z / 2f; z < size.Z / 2f; z += width)
            {
                foreach (var row in rows)
                {
                    // The factor scales the draw, not the chance, so a larger factor means fewer
                    // groups. A probability of 0.3 passes 30% of the time at factor 1, but 15% at
                    // factor 2. One draw decides for all SpawnCount groups of the row in this
                    // cell.
                    if (row.ArmProbability < random.Value * GameTuneStartupTask.Tuning.WildTeamChanceFactor)
                    {
                        continue;
                    }

                    for (var n = 0; n < row.SpawnCount; n++)
                    {
                        // On a side of 100, the cell from 30 would end at 50 and is held at 45.
                        // Math.Clamp throws if its lower bound is above its upper one, so each map
                        // side must be at least twice WildEdgeMargin.
                        var xMax = Math.Clamp(x + width, WildEdgeMargin - size.X / 2f, size.X / 2f - WildEdgeMargin);
                        var zMax = Math.Clamp(z + width, WildEdgeMargin - size.Z / 2f, size.Z / 2f - WildEdgeMargin);
                        // A group that finds no point is dropped, not moved to another cell.
                        if (!GetRandomEmptyPosForSpawnWildTeam(x, xMax, z, zMax, mapInfo, out var point))
                        {
                            continue;
                        }

                        var team = CreateWildTeam(point, 0, row.RecruitTime);
                        SpawnWildSoldiers(team, row, point);
                        // The cell's start corner is stored, not the point found, so that
                        // ResetTeam can rebuild the same search area.
                        EntityManager.AddComponent(team, new WildTeam { currentH = z, currentW = x, ConfigId = row.ArmID, can_rebirth = true });
                    }
                }
            }
        }
    }

    /// <summary>A wild team of the player's race at level 1; the caller adds its <see cref="WildTeam"/> record.</summary>
    public Entity CreateWildTeam(Vector3 pos, int quality, float recruitTime) =>
        CreateTeam(pos, TeamType.Wild, ResourceManager.Player.PlayerRace.Value, 1, 0, 0, recruitTime, quality, false);

    /// <summary>Respawns a wild group that was taken, in its own cell; a group that does not respawn goes.</summary>
    public void ResetTeam(Entity team)
    {
        var wild = EntityManager.GetComponent<WildTeam>(team);
        if (!wild.can_rebirth)
        {
            EntityManager.DestroyEntity(team);
        }
        else
        {
            var mapInfo = MapSystem.GetMapINFO();
            var extents = mapInfo.MapInitSize.Extents;
            var width = mapInfo.ceilW;
            var xMax = Math.Clamp(wild.currentW + width, WildEdgeMargin - extents.X, extents.X - WildEdgeMargin);
            var zMax = Math.Clamp(wild.currentH + width, WildEdgeMargin - extents.Z, extents.Z - WildEdgeMargin);
            // If no candidate fits, the team keeps its old position and gets no new soldiers.
            if (GetRandomEmptyPosForSpawnWildTeam(wild.currentW, xMax, wild.currentH, zMax, mapInfo, out var point))
            {
                EntityManager.SetComponent(team, new Translation { Value = point });
                EntityManager.SetComponent(team, new TeamState { position = point, Direction = InitialDirection });
                var row = WildConfig.It.GetData(wild.ConfigId);
                // The group is moved even when its config row is missing; it then gets no
                // soldiers.
                if (row is not null)
                {
                    SpawnWildSoldiers(team, row, point);
                }
            }
        }

        _delayTeamPointChangeInputs.Add(new DelayTeamPointChangeInput { team = team, delay = 0, delayTime = 1 });
    }

    /// <summary>
    /// A free point of the cell that lies in the play zone: up to twelve candidates; on failure
    /// <paramref name="point"/> holds the last one.
    /// </summary>
    public static bool GetRandomEmptyPosForSpawnWildTeam(float xmin, float xmax, float zmin, float zmax, in MapInfo mapInfo, out Vector3 point)
    {
        point = default;
        for (var attempt = 0; attempt < WildSpawnTries; attempt++)
        {
            // Scales a draw onto the range: from -50 to -30, a draw of 0.25 gives -45.
            var x = xmin + Utility.random.NextFloat() * (xmax - xmin);
            var z = zmin + Utility.random.NextFloat() * (zmax - zmin);
            point = new Vector3(x, TeamHeight, z);
            if (!Utility.IsThereAEnvironmentObstacle(point) && MapRules.PointInMap(point, mapInfo))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Soldiers of one kind in one count, both drawn from the group's weights.</summary>
    private void SpawnWildSoldiers(Entity team, WildConfig.WildConfiger row, Vector3 point)
    {
        var groups = row.soldierTypeAddProbabilities;
        if (groups.Count == 0)
        {
            return;
        }

        var random = EngineHost.Current.Random;
        // The first group is the fallback when the weights add up to less than the draw, so any
        // shortfall goes to it.
        var group = groups[0];
        var draw = random.Value;
        var running = 0f;
        foreach (var candidate in groups)
        {
            // With weights 0.2, 0.5 and 0.3, a draw of 0.6 passes 0.2 and stops at 0.7, choosing
            // the second group.
            running += candidate.SoldierTypeProbability;
            if (running >= draw)
            {
                group = candidate;
                break;
            }
        }

        var options = group.numAndProbabilities;
        if (options is null || options.Count == 0)
        {
            return;
        }

        var count = options[0].Count;
        // A fresh draw keeps the count independent of the kind; reusing the first one would tie
        // certain kinds to certain counts. The first option is again the fallback.
        draw = random.Value;
        running = 0f;
        foreach (var option in options)
        {
            running += option.Probability;
            if (running >= draw)
            {
                count = option.Count;
                break;
            }
        }

        for (var i = 0; i < count; i++)
        {
            CreateSoldier(team, group.SoldierType, 1, point, Quaternion.Identity, 0);
        }
    }
}
