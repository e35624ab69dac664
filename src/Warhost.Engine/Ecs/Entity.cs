using System.Runtime.InteropServices;

namespace Warhost.Engine.Ecs;

/// <summary>
/// A handle to an entity: its slot index and the version of that slot. A destroyed entity's version moves on,
/// so an old handle never matches the entity that later reuses its index. Index 0 is never handed out, and
/// the null entity is (0, 0).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct Entity : IEquatable<Entity>, IComparable<Entity>
{
    public readonly int Index;
    public readonly int Version;

    public Entity(int index, int version)
    {
        Index = index;
        Version = version;
    }

    public static Entity Null => default;

    public bool IsNull => Index == 0 && Version == 0;

    public static bool operator ==(Entity left, Entity right) => left.Index == right.Index && left.Version == right.Version;

    public static bool operator !=(Entity left, Entity right) => !(left == right);

    public bool Equals(Entity other) => this == other;

    public override bool Equals(object? obj) => obj is Entity other && this == other;

    public override int GetHashCode() => HashCode.Combine(Index, Version);

    public int CompareTo(Entity other) => Index != other.Index ? Index.CompareTo(other.Index) : Version.CompareTo(other.Version);

    public override string ToString() => IsNull ? "Entity.Null" : $"Entity({Index}:{Version})";
}
