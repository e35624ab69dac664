using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Events;

/// <summary>A one-frame event carrying new <see cref="SoldierState"/> values for a soldier, chosen by flags.</summary>
public struct SoldierStateChange
{
    public Entity Target;
    public SoldierState data;
    public bool change_skillTimer;
    public bool change_HasAttackTarget;
    public bool change_Attacktarget;
    public bool change_attackComputed;
    public bool change_SignDie;
    public bool change_IsDizzy;
    public bool change_BeenFlow;
    public bool change_NotCreateDiedBody;
    public bool change_CantAttack;
    public bool change_CantControl;
    public bool change_CantBeAttack;
}
