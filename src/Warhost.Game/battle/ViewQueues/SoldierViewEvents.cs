using System.Numerics;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Battle.ViewQueues;

/// <summary>A new soldier view to make.</summary>
public struct SpawnEvent
{
    public int ID;
    public float modScale;
    public Vector3 Pos;
    public Quaternion Rot;
    public int TeamID;
    public int ModelID;
    public int SoldierType;
    public TeamEquipData teamEquipData;
}

/// <summary>A soldier moves to another army.</summary>
public struct SetTeamEvent
{
    public int ID;
    public int TeamID;
}

/// <summary>An attack or skill a soldier starts.</summary>
public struct AttackData
{
    public int soldierIndex;
    public SkillData skill;
    public float attackSpeed;
}

/// <summary>A tint a debuff puts on a soldier, keyed by the debuff.</summary>
public struct SetStateAndRimEvent
{
    public int ID;
    public int BuffID;
    public Color32 StateColor;
    public float RimPower;
    public Color32 RimColor;
}

/// <summary>A debuff's tint comes off.</summary>
public struct RemoveStateAndRimEvent
{
    public int ID;
    public int BuffID;
}

/// <summary>A soldier becomes another kind (recruited wild soldiers).</summary>
public struct ChangeSoldierTypeEvent
{
    public int ID;
    public float modScale;
    public int TeamID;
    public int ModelID;
    public int SoldierType;
}

/// <summary>Whether a soldier is on screen.</summary>
public struct CullingStateEvent
{
    public int ID;
    public bool Visible;
}

/// <summary>Where the simulation has a soldier this frame.</summary>
public struct MoveEvent
{
    public int ID;
    public Vector3 Pos;
    public Quaternion Rot;
}
