/*
 * Turns a skill item into skill instances, one for each filled slot whose skill has a table row. A
 * dragged use places them at the released position; an automatic one searches around the user's
 * team and picks targets by the item's location type. HitCompute fills the shared _hits list and
 * SortNearest derives _sorted from it, so they must run in that order, and their results last only
 * until the next search. Each path ends in CreateInstance, which records the skill in the command
 * buffer, and the use succeeds when at least one was recorded.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace LogicSystem;

public sealed partial class ItemUseSystem
{
    private bool UseSkill(EntityCommandBuffer buffer, in ItemUseComponent request, in TeamMap user, ReadOnlySpan<SoldierMap> soldierMaps, ref Vector3 textPoint)
    {
        var ids = request.ItemData.TypeID;
        var made = 0;
        // A drag brings its own position, so no search runs and the skills get neither a target
        // entity nor a direction.
        if (!request.isAutoPos)
        {
            for (var slot = 0; slot < ItemSlots; slot++)
            {
                if (ids[slot] > 0)
                {
                    if (CreateInstance(buffer, request, ids[slot], Entity.Null, request.releasePos, Vector3.Zero))
                    {
                        made++;
                    }
                }
            }

            // A drag with no skill in any slot releases nothing.
            return made > 0;
        }

        // The radius scales with the team: an AlertRange of 20 and a LocationHelpValue of 0.5 give
        // 10.
        var radius = user.teamState.AlertRange * request.ItemData.LocationHelpValue;
        var center = user.translation;
        switch (request.ItemData.locationType)
        {
            case SpellConfig.LocationType.TeamCenter:
                {
                    // An empty search is no failure here, since the skill starts at the team
                    // itself; hits only help to aim it, and without them the team's own direction
                    // stands.
                    var found = HitCompute(request, user, radius);
                    var direction = user.teamState.Direction;
                    if (found)
                    {
                        SortNearest(center, soldierMaps);
                        if (_sorted.Count > 0)
                        {
                            var nearest = CopyDataSystem.FindSoldierMap(_sorted[0].Entity, soldierMaps);
                            // SortNearest does not check that a soldier has a map, so the lookup
                            // is tested before its position is used.
                            if (nearest.entity != Entity.Null)
                            {
                                direction = SafeNormalize(nearest.translation - center, direction);
                            }
                        }
                    }

                    // The target entity is the king of the user's own team; the nearest enemy only
                    // shapes the direction.
                    var king = CopyDataSystem.FindKingMap(request.team, soldierMaps).entity;
                    for (var slot = 0; slot < ItemSlots; slot++)
                    {
                        if (ids[slot] > 0)
                        {
                            if (CreateInstance(buffer, request, ids[slot], king, center, direction))
                            {
                                made++;
                            }
                        }
                    }

                    textPoint = center;
                    return made > 0;
                }

            case SpellConfig.LocationType.RandomEnemy:
                {
                    // An empty list must leave here, because the random index and the modulo below
                    // need a count above zero.
                    if (!HitCompute(request, user, radius))
                    {
                        return false;
                    }

                    var index = Utility.random.NextInt(_hits.Count);
                    for (var slot = 0; slot < ItemSlots; slot++)
                    {
                        // Moves on for empty slots too. With three hits and a start of 2, slot 0
                        // begins at hit 0; if that one fails it tries hit 1, and if hit 1 works,
                        // slot 1 begins at hit 2.
                        index = (index + 1) % _hits.Count;
                        if (ids[slot] <= 0)
                        {
                            continue;
                        }

                        for (var attempt = 0; attempt < RandomEnemyTriesPerSlot; attempt++)
                        {
                            if (TryTarget(_hits[index], center, radius, soldierMaps, out var target))
                            {
                                if (CreateInstance(buffer, request, ids[slot], target.entity, target.translation, Vector3.Zero))
                                {
                                    textPoint = target.translation;
                                    made++;
                                }

                                // A usable target ends the attempts even when the skill row was
                                // missing, as another enemy would not change that.
                                break;
                            }

                            index = (index + 1) % _hits.Count;
                        }
                    }

                    return made > 0;
                }

            case SpellConfig.LocationType.RandomEnemyOne:
                {
                    if (!HitCompute(request, user, radius))
                    {
                        return false;
                    }

                    var chosen = default(SoldierMap);
                    // Each attempt draws anew, so the same hit can come up twice. TryTarget resets
                    // chosen on failure, so after the last miss it is a default map, which the
                    // index test below rejects.
                    for (var attempt = 0; attempt < RandomOneTries; attempt++)
                    {
                        if (TryTarget(_hits[Utility.random.NextInt(_hits.Count)], center, radius, soldierMaps, out chosen))
                        {
                            break;
                        }
                    }

                    if (chosen.entity.Index < 1)
                    {
                        return false;
                    }

                    made = CreateForEverySlot(buffer, request, chosen.entity, chosen.translation);
                    textPoint = chosen.translation;
                    return made > 0;
                }

            case SpellConfig.LocationType.NearestEnemy:
            case SpellConfig.LocationType.NearestEnemy_Or_SelfTeamPos:
                {
                    // Stays default when nothing was hit and also when no hit can be attacked, so
                    // one test covers both cases.
                    var nearest = default(SoldierMap);
                    if (HitCompute(request, user, radius))
                    {
                        SortNearest(center, soldierMaps);
                        if (_sorted.Count > 0)
                        {
                            nearest = CopyDataSystem.FindSoldierMap(_sorted[0].Entity, soldierMaps);
                        }
                    }

                    if (nearest.entity == Entity.Null)
                    {
                        // The two location types part only here: NearestEnemy fails without an
                        // enemy, the other releases at the user's team with no target entity.
                        if (request.ItemData.locationType == SpellConfig.LocationType.NearestEnemy)
                        {
                            return false;
                        }

                        made = CreateForEverySlot(buffer, request, Entity.Null, center);
                        textPoint = center;
                        return made > 0;
                    }

                    made = CreateForEverySlot(buffer, request, nearest.entity, nearest.translation);
                    textPoint = nearest.translation;
                    return made > 0;
                }

            case SpellConfig.LocationType.NearestEnemies:
                {
                    if (!HitCompute(request, user, radius))
                    {
                        return false;
                    }

                    SortNearest(center, soldierMaps);
                    // There can be hits of which none can be attacked; an empty list would break
                    // the indexing and the modulo below.
                    if (_sorted.Count == 0)
                    {
                        return false;
                    }

                    var position = 0;
                    for (var slot = 0; slot < ItemSlots; slot++)
                    {
                        if (ids[slot] <= 0)
                        {
                            continue;
                        }

                        var target = CopyDataSystem.FindSoldierMap(_sorted[position].Entity, soldierMaps);
                        if (target.entity != Entity.Null)
                        {
                            if (CreateInstance(buffer, request, ids[slot], target.entity, target.translation, Vector3.Zero))
                            {
                                textPoint = target.translation;
                                made++;
                            }
                        }

                        // Advances for filled slots only, even if the creation failed. Two enemies
                        // and four skills give the positions 0, 1, 0, 1.
                        position = (position + 1) % _sorted.Count;
                    }

                    return made > 0;
                }

            default:
                return false;
        }
    }

    /// <summary>The area search of an automatic skill: the selected team first, else every enemy team; fills the hit list.</summary>
    private bool HitCompute(in ItemUseComponent request, in TeamMap user, float radius)
    {
        // The list holds physics bodies that are not yet checked for a soldier or for being
        // attackable, so true only means that the search found something.
        _hits.Clear();
        _hits.AddRange(_queries.SearchSelectedThenEnemies(user.translation, radius, request.SelectedTeamIndex, user.teamProperty.Index));
        return _hits.Count > 0;
    }

    /// <summary>Attackable soldiers of the hit list, nearest first; equal distances keep the hit order.</summary>
    private void SortNearest(Vector3 center, ReadOnlySpan<SoldierMap> soldierMaps)
    {
        _sorted.Clear();
        foreach (var body in _hits)
        {
            if (!_queries.TryGetSoldier(body, out var soldier) || CopyDataSystem.FindSoldierMap(soldier, soldierMaps).soldierState.CantBeAttack != 0)
            {
                continue;
            }

            var distance = Vector3.Distance(_queries.BodyPosition(body), center);
            var at = 0;
            // Inserting in place keeps the list ordered as it grows: distances 5, 3, 5 become 3,
            // 5, 5, with the later 5 behind the earlier one.
            while (at < _sorted.Count && _sorted[at].Distance <= distance)
            {
                at++;
            }

            _sorted.Insert(at, new SortedSoldier(soldier, distance));
        }
    }

    /// <summary>
    /// Checks one hit for the random choices: it must be a soldier within the radius who has a map
    /// and can be attacked. Otherwise target is default.
    /// </summary>
    private bool TryTarget(int body, Vector3 center, float radius, ReadOnlySpan<SoldierMap> soldierMaps, out SoldierMap target)
    {
        target = default;
        if (!_queries.TryGetSoldierWithin(body, center, radius, out var soldier))
        {
            return false;
        }

        var map = CopyDataSystem.FindSoldierMap(soldier, soldierMaps);
        if (map.entity == Entity.Null || map.soldierState.CantBeAttack != 0)
        {
            return false;
        }

        target = map;
        return true;
    }

    /// <summary>
    /// Releases every filled slot on one shared target and returns how many were recorded; a null
    /// target leaves only the position.
    /// </summary>
    private static int CreateForEverySlot(EntityCommandBuffer buffer, in ItemUseComponent request, Entity target, Vector3 targetPos)
    {
        var made = 0;
        for (var slot = 0; slot < ItemSlots; slot++)
        {
            if (request.ItemData.TypeID[slot] > 0)
            {
                if (CreateInstance(buffer, request, request.ItemData.TypeID[slot], target, targetPos, Vector3.Zero))
                {
                    made++;
                }
            }
        }

        return made;
    }

    private static bool CreateInstance(EntityCommandBuffer buffer, in ItemUseComponent request, int skillId, Entity target, Vector3 targetPos, Vector3 direction)
    {
        if (!SkillDataConfig.It.HasKey(skillId))
        {
            // A spell that names a skill the table lacks releases the rest of its skills.
            Warhost.Engine.Logging.Log.Warning(ResourceManager.LogCategory, "skill row missing: " + skillId);
            return false;
        }

        // Only recorded here; the entity exists once the buffer is played back. The team is the
        // releaser, so the single releaser stays null.
        Create(buffer, new SkillComponent
        {
            IsTeamRelease = true,
            ReleaserSpell = new SpellConfig.LocalItemSaveData { itemID = request.ItemData.ID, level = request.level, chipCount = 0 },
            releaserTeam = request.team,
            releaser = Entity.Null,
            target = target,
            targetPos = targetPos,
            direction = direction,
            skilldata = SkillDataConfig.It.GetData(skillId),
            atk_speed = 1f,
            timer = 0f,
            isComputedHurt = false,
            IsForgetEffectSpawned = false,
        });
        return true;
    }

    /// <summary>
    /// Falls back when the length is zero or not finite, so the division cannot yield NaN. (3, 0,
    /// 4) has length 5 and becomes (0.6, 0, 0.8); an enemy exactly at the centre keeps the team's
    /// direction.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 value, Vector3 fallback)
    {
        var length = value.Length();
        return length > 0f && float.IsFinite(length) ? value / length : fallback;
    }
}
