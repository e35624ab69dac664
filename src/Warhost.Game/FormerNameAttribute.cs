namespace Warhost;

/// <summary>
/// The name a type or member had before it was given a plain English one, kept so that a search for the old
/// name (in the game's design notes, tables or history) still lands on the declaration.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
    | AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event,
    AllowMultiple = false, Inherited = false)]
public sealed class FormerNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
