using System.Runtime.CompilerServices;

namespace Warhost.Engine.Ecs;

/// <summary>Marks a component struct that carries no data: an entity either has it or not, and it takes no storage.</summary>
public interface ITagComponent
{
}

/// <summary>
/// Marks a template entity: queries skip it unless they require <see cref="Prefab"/> themselves, and
/// <see cref="EntityManager.Instantiate"/> leaves it off the copy.
/// </summary>
public struct Prefab : ITagComponent
{
}

/// <summary>What the runtime knows of one component struct type.</summary>
public sealed class ComponentTypeInfo
{
    internal ComponentTypeInfo(int index, Type type, int size, bool isTag)
    {
        Index = index;
        Type = type;
        Size = size;
        IsTag = isTag;
        Name = type.DeclaringType != null ? $"{type.DeclaringType.Name}.{type.Name}" : type.Name;
    }

    public int Index { get; }

    public Type Type { get; }

    public string Name { get; }

    /// <summary>Bytes per entity; 0 for tags.</summary>
    public int Size { get; }

    public bool IsTag { get; }

    public override string ToString() => Name;
}

/// <summary>The process-wide list of component types; a type gets its index the first time any world uses it.</summary>
public static class ComponentTypeRegistry
{
    private static readonly object Gate = new();
    private static ComponentTypeInfo[] _types = new ComponentTypeInfo[128];
    private static int _count;

    public static int Count => Volatile.Read(ref _count);

    public static ComponentTypeInfo Get(int typeIndex) => Volatile.Read(ref _types)[typeIndex];

    internal static int Register<T>()
        where T : unmanaged
    {
        var isTag = typeof(ITagComponent).IsAssignableFrom(typeof(T));
        if (isTag && Unsafe.SizeOf<T>() != 1)
        {
            throw new InvalidOperationException($"{typeof(T).Name} is marked as a tag component but has fields; tags carry no data.");
        }

        lock (Gate)
        {
            var index = _count;
            var types = _types;
            if (index == types.Length)
            {
                Array.Resize(ref types, types.Length * 2);
            }

            types[index] = new ComponentTypeInfo(index, typeof(T), isTag ? 0 : Unsafe.SizeOf<T>(), isTag);
            Volatile.Write(ref _types, types);
            Volatile.Write(ref _count, index + 1);
            return index;
        }
    }
}

/// <summary>The index of component type <typeparamref name="T"/>, fixed for the life of the process.</summary>
internal static class ComponentTypeId<T>
    where T : unmanaged
{
    public static readonly int Value = ComponentTypeRegistry.Register<T>();

    /// <summary>Stored bytes per entity (0 for tags); declared after <see cref="Value"/>, which it needs.</summary>
    public static readonly int Size = ComponentTypeRegistry.Get(Value).Size;
}

/// <summary>A component type as a value, for archetypes and queries.</summary>
public readonly struct ComponentType : IEquatable<ComponentType>
{
    public readonly int TypeIndex;

    internal ComponentType(int typeIndex)
    {
        TypeIndex = typeIndex;
    }

    public static ComponentType Of<T>()
        where T : unmanaged => new(ComponentTypeId<T>.Value);

    public ComponentTypeInfo Info => ComponentTypeRegistry.Get(TypeIndex);

    public bool Equals(ComponentType other) => TypeIndex == other.TypeIndex;

    public override bool Equals(object? obj) => obj is ComponentType other && Equals(other);

    public override int GetHashCode() => TypeIndex;

    public override string ToString() => Info.Name;
}
