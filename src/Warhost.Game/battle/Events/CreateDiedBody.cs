using System.Numerics;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>A one-frame event asking for a dead body.</summary>
public struct CreateDiedBody
{
    public Entity team;
    public int TeamID;
    public int SoldierType;
    public int quality;
    public Vector3 pos;
    public Quaternion rot;
}
