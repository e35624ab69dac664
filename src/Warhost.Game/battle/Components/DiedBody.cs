using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>A dead soldier's body left on the battlefield.</summary>
public struct DiedBody
{
    /// <summary>Seconds a body lies before it goes.</summary>
    public const float Lifetime = 180f;

    /// <summary>The dead soldier's team.</summary>
    public Entity team;

    /// <summary>That team's name and colour slot.</summary>
    public int TeamID;
    public int SoldierType;
    public int quality;

    /// <summary>Remaining lifetime.</summary>
    public float TimeCount;
}
