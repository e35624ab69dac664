using System.Runtime.CompilerServices;

namespace Warhost.Engine.Ecs;

/// <summary>
/// Random access to one component type by entity, usable inside jobs (no structural change can happen while
/// jobs run). A parallel job may write through it only to entities that no other batch touches.
/// </summary>
public readonly unsafe struct ComponentLookup<T>
    where T : unmanaged
{
    private readonly EntityManager _manager;
    private readonly int _typeIndex;
    private readonly bool _readOnly;

    internal ComponentLookup(EntityManager manager, bool readOnly)
    {
        _manager = manager;
        _typeIndex = ComponentTypeId<T>.Value;
        _readOnly = readOnly;
    }

    public bool Exists(Entity entity) => _manager.Exists(entity);

    public bool HasComponent(Entity entity) =>
        _manager.TryLocate(entity, out var chunk, out _) && chunk.Archetype.Has(_typeIndex);

    public bool TryGetComponent(Entity entity, out T value)
    {
        var pointer = Locate(entity, out var found);
        value = pointer == null ? default : Unsafe.ReadUnaligned<T>(pointer);
        return found;
    }

    /// <summary>The value; throws if the entity is gone or lacks the component.</summary>
    public T this[Entity entity]
    {
        get
        {
            var pointer = Locate(entity, out var found);
            if (!found)
            {
                ThrowMissing(entity);
            }

            return pointer == null ? default : Unsafe.ReadUnaligned<T>(pointer);
        }
    }

    /// <summary>A writable reference to the value; needs a lookup made with readOnly false.</summary>
    public ref T GetRef(Entity entity)
    {
        if (_readOnly)
        {
            throw new InvalidOperationException($"This lookup of {typeof(T).Name} is read-only.");
        }

        var pointer = Locate(entity, out var found);
        if (!found || pointer == null)
        {
            ThrowMissing(entity);
        }

        return ref Unsafe.AsRef<T>(pointer);
    }

    // Found with a null pointer means a tag.
    private byte* Locate(Entity entity, out bool found)
    {
        if (_manager.TryLocate(entity, out var chunk, out var row))
        {
            var position = chunk.Archetype.PositionOf(_typeIndex);
            if (position >= 0)
            {
                found = true;
                return chunk.Archetype.Sizes[position] == 0 ? null : chunk.Value(position, row);
            }
        }

        found = false;
        return null;
    }

    private void ThrowMissing(Entity entity) =>
        throw new ArgumentException($"{entity} does not exist or has no {ComponentTypeRegistry.Get(_typeIndex).Name}.");
}
