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
    // Slots by entity index. A slot counts only when it was written by the current rebuild, so a rebuild
    // never clears the table.
    private Slot[] _slots = new Slot[64];
    private int _rebuild;
    private NativeArray<SoldierMap> _maps;

    public ReadOnlySpan<SoldierMap> Maps => _maps.IsCreated ? _maps.AsReadOnlySpan() : default;

    /// <summary>Room for every entity index of <paramref name="entities"/>, so a growing battle never grows the index mid-frame.</summary>
    public void Reserve(EntityManager entities)
    {
        if (_slots.Length < entities.IndexCapacity)
        {
            Array.Resize(ref _slots, entities.IndexCapacity);
        }
    }

    public void Rebuild(NativeArray<SoldierMap> snapshot)
    {
        _maps = snapshot;
        if (++_rebuild == 0)
        {
            Array.Clear(_slots);
            _rebuild = 1;
        }

        for (var i = 0; i < snapshot.Length; i++)
        {
            var entity = snapshot[i].entity;
            if (entity.Index < 0)
            {
                continue;
            }

            if (entity.Index >= _slots.Length)
            {
                Array.Resize(ref _slots, Math.Max(entity.Index + 1, _slots.Length * 2));
            }

            ref var slot = ref _slots[entity.Index];
            if (slot.Rebuild != _rebuild)
            {
                slot = new Slot { Rebuild = _rebuild, Version = entity.Version, Position = i };
            }
        }
    }

    public bool TryFind(Entity entity, out SoldierMap map)
    {
        if ((uint)entity.Index < (uint)_slots.Length)
        {
            ref readonly var slot = ref _slots[entity.Index];
            if (slot.Rebuild == _rebuild && _rebuild != 0 && slot.Version == entity.Version)
            {
                map = _maps[slot.Position];
                return true;
            }
        }

        map = default;
        return false;
    }

    /// <summary>The record of <paramref name="entity"/>, else an all-zero record.</summary>
    public SoldierMap Find(Entity entity) => TryFind(entity, out var map) ? map : default;

    private struct Slot
    {
        public int Rebuild;
        public int Version;
        public int Position;
    }
}
