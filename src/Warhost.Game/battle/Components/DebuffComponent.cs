/*
 * Holds one effect as plain data with no logic: releasing team, releaser and target entities, its
 * config data, and two timers.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>A buff or debuff on a soldier.</summary>
public struct DebuffComponent
{
    public Entity releaserTeam;
    public Entity releaser;
    public Entity target;
    public BuffConfig.BuffData data;
    public float lifeTimer;
    public float updateTimer;
    public double ChangeData;
}
