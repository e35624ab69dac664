using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>Marks a static collider of the map.</summary>
public struct SceneCollider : ITagComponent
{
}

/// <summary>Put on converted scene objects; no battle system queries it.</summary>
public struct DummySoldier : ITagComponent
{
}

/// <summary>Put on converted ground objects; no battle system queries it.</summary>
public struct EnvironmentGround : ITagComponent
{
}
