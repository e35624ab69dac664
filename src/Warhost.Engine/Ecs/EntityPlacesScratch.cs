namespace Warhost.Engine.Ecs;

/// <summary>
/// Heap scratch for <see cref="EntityPlaces"/> kept by its owner across frames, for lists too long for the stack;
/// it grows only when a longer list comes, so a steady frame allocates nothing.
/// </summary>
public sealed class EntityPlacesScratch
{
    private Entity[] _keys = [];
    private int[] _places = [];

    /// <summary>An empty table with room for <paramref name="count"/> entities; valid until the next call.</summary>
    public EntityPlaces For(int count)
    {
        var slots = EntityPlaces.ScratchSize(count);
        if (_places.Length < slots)
        {
            _keys = new Entity[slots];
            _places = new int[slots];
        }

        return new EntityPlaces(_keys.AsSpan(0, slots), _places.AsSpan(0, slots));
    }
}
