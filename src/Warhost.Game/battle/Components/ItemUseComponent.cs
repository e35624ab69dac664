using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>A request to use one battle spell or item for a team.</summary>
public struct ItemUseComponent
{
    public Entity team;
    public SpellConfig.ItemData ItemData;
    public int level;

    /// <summary>The item bar slot, 1 to 3.</summary>
    public int myItemIndex;

    /// <summary>The release point is chosen automatically.</summary>
    public bool isAutoPos;
    public int SelectedTeamIndex;
    public Vector3 releasePos;
}
