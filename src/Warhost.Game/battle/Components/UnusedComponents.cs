using System.Numerics;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>A knock-back request; declared, not used by any system.</summary>
public struct HitBack
{
    public Entity Target;
    public Vector3 Impulse;
}

/// <summary>A team-buff change; declared, not used by any system.</summary>
public struct TeamBuffChange
{
    public Entity team;
    public int buffIndex;
}

/// <summary>A team handover; declared, not used by any system.</summary>
[FormerName("WakeofDeath")]
public struct WakeOfDeath
{
    public Entity oldteam;
    public Entity nowteam;
    public bool HasInit;
}
