using LogicSystem;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Combat;

/// <summary>
/// Finds a soldier's record in the frame's soldier snapshot by entity without a linear search; its owner
/// rebuilds it once per frame and uses it only within that frame. A soldier not in the snapshot reads as an
/// all-zero record; an entity listed twice finds its first record.
/// </summary>
public sealed class SoldierSnapshotIndex
{
    private static readonly SoldierMap NoSoldier;

    private readonly EntityIndexTable<int> _positions = new();
    private NativeArray<SoldierMap> _maps;

    // The records' reaches laid out row for row by the snapshot's owner; without them a reach is read off its record.
    private NativeArray<SoldierReach> _reaches;

    public ReadOnlySpan<SoldierMap> Maps => _maps.IsCreated ? _maps.AsReadOnlySpan() : default;

    /// <summary>Room for every entity index of <paramref name="entities"/>, so a growing battle never grows the index mid-frame.</summary>
    public void Reserve(EntityManager entities) => _positions.Reserve(entities.IndexCapacity);

    public void Rebuild(NativeArray<SoldierMap> snapshot)
    {
        _maps = snapshot;
        _reaches = default;
        _positions.Clear();
        for (var i = 0; i < snapshot.Length; i++)
        {
            _positions.TryAdd(snapshot[i].entity, i);
        }
    }

    /// <summary>
    /// As <see cref="Rebuild(NativeArray{SoldierMap})"/>, with the snapshot's entities and reaches also laid out on their
    /// own, row for row: the index reads them there instead of striding over the records.
    /// </summary>
    public void Rebuild(NativeArray<SoldierMap> snapshot, ReadOnlySpan<Entity> entities, NativeArray<SoldierReach> reaches)
    {
        Rebuild(snapshot, entities);
        _reaches = reaches;
    }

    /// <summary>As <see cref="Rebuild(NativeArray{SoldierMap})"/>, with the snapshot's entities also laid out on their own, row for row.</summary>
    public void Rebuild(NativeArray<SoldierMap> snapshot, ReadOnlySpan<Entity> entities)
    {
        _maps = snapshot;
        _reaches = default;
        _positions.Clear();
        entities = entities[..snapshot.Length];
        for (var i = 0; i < entities.Length; i++)
        {
            _positions.TryAdd(entities[i], i);
        }
    }

    /// <summary>
    /// Where <paramref name="entity"/> stands, how far its skin reaches and whether it may be attacked, as its record
    /// says; all zero with <paramref name="found"/> false when it is not in the snapshot.
    /// </summary>
    public SoldierReach ReachOf(Entity entity, out bool found)
    {
        found = _positions.TryGet(entity, out var i);
        if (!found)
        {
            return default;
        }

        if (_reaches.IsCreated)
        {
            return _reaches[i];
        }

        return SoldierReach.Of(_maps[i]);
    }

    /// <summary>True when <paramref name="entity"/> is in the snapshot (nothing is copied).</summary>
    public bool Contains(Entity entity) => _positions.TryGet(entity, out _);

    public bool TryFind(Entity entity, out SoldierMap map)
    {
        if (_positions.TryGet(entity, out var i))
        {
            map = _maps[i];
            return true;
        }

        map = default;
        return false;
    }

    /// <summary>The record of <paramref name="entity"/>, else an all-zero record.</summary>
    public SoldierMap Find(Entity entity) => TryFind(entity, out var map) ? map : default;

    /// <summary>
    /// The record of <paramref name="entity"/> in place, without copying it (a record is a few hundred bytes);
    /// an all-zero record with <paramref name="found"/> false when it is not in the snapshot.
    /// </summary>
    public ref readonly SoldierMap FindInPlace(Entity entity, out bool found)
    {
        found = _positions.TryGet(entity, out var i);
        return ref found ? ref _maps[i] : ref NoSoldier;
    }
}
