using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>The per-frame read-only copy of a team that jobs read instead of the team's components.</summary>
public struct TeamMap
{
    public Entity entity;
    public TeamData teamData;
    public TeamState teamState;
    public TeamProperty teamProperty;
    public Vector3 translation;
    public Quaternion rotation;
    public TeamEquipData teamBuff;
    public WildTeam wildTeam;
}

/// <summary>The per-frame read-only copy of a soldier.</summary>
public struct SoldierMap
{
    public Entity entity;
    public Soldier soldier;
    public SoldierState soldierState;
    public Vector3 translation;
    public SoldierProperty property;
    public SoldierBattleProperty battleProperty;
    public Quaternion rotation;
}
