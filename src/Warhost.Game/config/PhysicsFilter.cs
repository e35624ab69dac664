namespace Warhost.Config;

/// <summary>Which layers a query belongs to and which it collides with (one bit per layer).</summary>
public readonly record struct PhysicsFilter(uint BelongsTo, uint CollidesWith, int GroupIndex);

/// <summary>The battle physics world as the spawn search sees it: a ray cast that says whether anything was hit.</summary>
public interface IPhysicsRaycaster
{
    bool CastRay(System.Numerics.Vector3 from, System.Numerics.Vector3 to, PhysicsFilter filter);
}
