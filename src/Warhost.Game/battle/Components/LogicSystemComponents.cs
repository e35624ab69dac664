using System.Numerics;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>A phoenix spell reviving fallen soldiers of a team.</summary>
public struct SpellPhoenixComponent
{
    public Entity team;
    public int number;
}

/// <summary>A teleport spell moving a team onto a point.</summary>
public struct SpellTransportComponent
{
    public Entity team;
    public Vector3 position;
}

/// <summary>The battle chest and who is holding it.</summary>
public struct FreeChestsDuringBattle
{
    public Entity currentTeam;
    public float timer;
    public int chestIndex;
}

/// <summary>A soldier to create for a team in the body takeover.</summary>
public struct CreateSoldierInputComponent
{
    public Entity TeamID;
    public int SoldierType;
    public int quality;
    public Vector3 pos;
    public Quaternion rot;
}

/// <summary>Tag used by the team movement.</summary>
public partial struct AIMoveInput : ITagComponent
{
}
