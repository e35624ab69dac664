using System.Numerics;
using Warhost.Battle.Physics;

namespace Warhost.Battle.Components;

/// <summary>A soldier's base properties from the soldier tables.</summary>
public struct SoldierProperty
{
    /// <summary>0, 1 or 2.</summary>
    public int quality;
    public int level;
    public float ModScale;
    public int ModID;
    public float moveSpeed;
    public float moveSpeedBattle;
    public float rotateSpeed;
    public long health;
    public long attack;

    /// <summary>Collision radius (scaled by quality at creation).</summary>
    public float physicRadius;
    public float SkinRadius;
    public float PhysicsMass;

    /// <summary>Target search distance.</summary>
    public float WatchingDistance;

    /// <summary>Formation line.</summary>
    public int LineIndexInTeam;
    public bool RandomPosInLine;

    /// <summary>Movement kind; 2 moves without gravity.</summary>
    public int MoveType;
    public float initMoveSpeed;
    public float initMoveSpeedBattle;

    /// <summary>The soldier's point relative to its team.</summary>
    public Vector3 targetPoint;
    public float debuffP_add;
    public float atk_speed;
    public float hp_add_speed;
    public float damage_per;
    public float reduce_fix;
    public float suck_blood;
    public float critP;
    public float critHurt;
    [FormerName("bounchP")]
    public float bounceP;
    public float wasHitP;
    public float MoveSpeedRandomOffset;
}
