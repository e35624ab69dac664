using System.Numerics;
using Warhost.Engine.Physics;

namespace Warhost.Engine.Tests.Physics;

/// <summary>Soldier-like bodies and fixed colliders for the physics tests, laid out as the battle uses them.</summary>
internal static class Soldiers
{
    public const int WildLayer = 29;
    public const int EnvironmentLayer = 30;
    public const int ProjectileLayer = 31;

    // Layers 0 to 28 hold teams.
    public const uint TeamLayers = 0x1FFFFFFFu;

    public static readonly PhysicsMaterial Material = new(0f, 0f, CombinePolicy.Minimum, CombinePolicy.Minimum);

    public static readonly StaticBodyDesc Ground = new(StaticShape.GroundPlane(0f)) { Filter = Environment };

    public static CollisionFilter Environment => new(CollisionLayers.Mask(EnvironmentLayer), CollisionLayers.All);

    public static CollisionFilter InLayer(int layer) => new(CollisionLayers.Mask(layer), CollisionLayers.All);

    /// <summary>An upright soldier capsule of radius r standing on its position: segment from r to 3r.</summary>
    public static DynamicBodyDesc Soldier(Vector3 position, int layer = 1, float radius = 0.5f, float mass = 1f, ulong entity = 0) => new()
    {
        Position = position,
        Capsule = new UprightCapsule(radius, 3f * radius, radius),
        Mass = mass,
        LinearDamping = 0.05f,
        Material = Material,
        Filter = InLayer(layer),
        UserValue = entity,
    };

    /// <summary>A weightless world without ground, where only contacts move bodies.</summary>
    public static PhysicsWorld Floating() => new(new PhysicsSettings { Gravity = Vector3.Zero });

    public static StaticBodyDesc Wall(Vector3 centre, Vector3 halfExtents, float yawDegrees = 0f, ulong entity = 0) =>
        new(StaticShape.Box(centre, halfExtents, yawDegrees)) { Filter = Environment, UserValue = entity };
}
