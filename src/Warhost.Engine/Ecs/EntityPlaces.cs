using System.Numerics;

namespace Warhost.Engine.Ecs;

/// <summary>
/// The places of a few entities (a chunk of teams, a team snapshot) found by entity in about one probe, where a
/// per-item linear search over them would walk every record. An open-addressed table over scratch the caller
/// provides (stack memory, so it costs nothing per frame): <see cref="ScratchSize"/> slots of each kind.
/// Answers as <c>IndexOf</c> over the entities added, in order: the first place of an entity added twice.
/// </summary>
public ref struct EntityPlaces
{
    private readonly Span<Entity> _keys;
    private readonly Span<int> _places;
    private readonly int _mask;
    private readonly int _shift;
    private int _count;

    /// <summary>
    /// <paramref name="keys"/> and <paramref name="places"/> hold <see cref="ScratchSize"/> slots for the number of
    /// entities to be added; their contents on entry do not matter.
    /// </summary>
    public EntityPlaces(Span<Entity> keys, Span<int> places)
    {
        if (keys.Length != places.Length || keys.Length < 2 || !BitOperations.IsPow2(keys.Length))
        {
            throw new ArgumentException("the scratch must be two spans of one power-of-two length, at least 2", nameof(keys));
        }

        _keys = keys;
        _places = places;
        _mask = keys.Length - 1;
        _shift = 32 - BitOperations.Log2((uint)keys.Length);
        places.Fill(-1);
    }

    /// <summary>Slots for <paramref name="count"/> entities: a power of two at least twice as many, so probes stay short.</summary>
    public static int ScratchSize(int count) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(2, count * 2));

    /// <summary>Records <paramref name="entity"/> at <paramref name="place"/> unless it already has a place.</summary>
    public void Add(Entity entity, int place)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(place);
        var slot = Slot(entity);
        if (_places[slot] < 0)
        {
            // One slot always stays empty, so a search for an absent entity ends.
            if (++_count >= _keys.Length)
            {
                throw new InvalidOperationException($"more entities than {nameof(ScratchSize)} made room for");
            }

            _keys[slot] = entity;
            _places[slot] = place;
        }
    }

    /// <summary>The place recorded for <paramref name="entity"/>, else -1.</summary>
    public readonly int IndexOf(Entity entity) => _places[Slot(entity)];

    // The entity's slot, or the empty slot where it would go.
    private readonly int Slot(Entity entity)
    {
        // Multiplicative hashing: the top bits of the product spread neighbouring indices apart.
        var slot = (int)(((uint)entity.Index * 0x9E3779B1u) >> _shift);
        while (_places[slot] >= 0 && _keys[slot] != entity)
        {
            slot = (slot + 1) & _mask;
        }

        return slot;
    }
}
