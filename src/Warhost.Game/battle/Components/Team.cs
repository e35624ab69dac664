using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>Marks a team (an army) entity; its soldiers are separate entities.</summary>
public struct Team : ITagComponent
{
}

/// <summary>Marks the player's team.</summary>
public struct LocalTeam : ITagComponent
{
}
