using System.Numerics;

namespace Warhost.Engine.Particles;

/// <summary>Where particles are kept: in the world (they stay behind when the emitter moves) or with the emitter.</summary>
public enum SimulationSpace
{
    World,
    Local,
}

/// <summary>The volume new particles start in; their direction comes from it too.</summary>
public enum EmitterShapeKind
{
    /// <summary>A sphere: out in every direction.</summary>
    Sphere,

    /// <summary>The upper half of a sphere.</summary>
    Hemisphere,

    /// <summary>Up (+Y) within a cone of <see cref="EmitterShape.Angle"/> degrees, from a disc of <see cref="EmitterShape.Radius"/>.</summary>
    Cone,

    /// <summary>A flat circle on the ground (XZ), outwards.</summary>
    Circle,

    /// <summary>A box of <see cref="EmitterShape.BoxSize"/>, upwards.</summary>
    Box,
}

/// <summary>Procedural textures the renderer draws particles and trails with.</summary>
public enum ParticleTexture
{
    Soft,
    Spark,
    Smoke,
    Ring,
}

public enum ParticleBlend
{
    Additive,
    Alpha,
}

/// <summary>How a particle's quad faces: the camera, along its velocity, flat on the ground, or upright facing the camera.</summary>
public enum ParticleRenderMode
{
    Billboard,
    Stretched,
    Horizontal,
    Vertical,
}

/// <summary>One timed burst: <see cref="Count"/> particles at <see cref="Time"/>, repeated <see cref="Cycles"/> times every <see cref="Interval"/>.</summary>
public readonly record struct EmissionBurst(float Time, FloatRange Count, int Cycles, float Interval);

/// <summary>The start volume of particles.</summary>
public sealed record EmitterShape
{
    public EmitterShapeKind Kind { get; init; } = EmitterShapeKind.Sphere;

    public float Radius { get; init; }

    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle { get; init; } = 25f;

    /// <summary>0 starts on the surface (or rim), 1 anywhere inside.</summary>
    public float Thickness { get; init; } = 1f;

    public Vector3 BoxSize { get; init; } = Vector3.One;

    /// <summary>0 keeps the shape's direction, 1 a random one.</summary>
    public float RandomDirection { get; init; }
}

/// <summary>How particles are drawn.</summary>
public sealed record ParticleRendererSettings
{
    public ParticleTexture Texture { get; init; } = ParticleTexture.Soft;

    public ParticleBlend Blend { get; init; } = ParticleBlend.Additive;

    public ParticleRenderMode Mode { get; init; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched mode: length = size x length scale + speed x speed scale.</summary>
    public float LengthScale { get; init; } = 2f;

    public float SpeedScale { get; init; } = 0.05f;
}

/// <summary>
/// Everything one particle system does, as data: timing, start values, emission, shape, changes over a
/// particle's life and drawing. Each live system holds its own copy, so code can retune one instance.
/// </summary>
public sealed class EmitterSettings
{
    public const float Gravity = 9.81f;

    public string Name { get; set; } = "";

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public float StartDelay { get; set; }

    public FloatRange StartLifetime { get; set; } = new(1f);

    public FloatRange StartSpeed { get; set; } = new(1f);

    public FloatRange StartSize { get; set; } = new(0.5f);

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f);

    /// <summary>A start colour drawn between the two.</summary>
    public Vector4 StartColorA { get; set; } = Vector4.One;

    public Vector4 StartColorB { get; set; } = Vector4.One;

    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    public int MaxParticles { get; set; } = 100;

    /// <summary>Run on unscaled time (keeps going through the end-of-battle slow motion).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Keep the world rotation at identity whatever the effect's rotation (flat ground rings on a turning body).</summary>
    public bool LockWorldRotation { get; set; }

    /// <summary>Share of an effect-wide emit this system takes (0 none); see <see cref="EffectInstance.Emit"/>.</summary>
    public float EmitScale { get; set; } = 1f;

    public float RateOverTime { get; set; }

    public IReadOnlyList<EmissionBurst> Bursts { get; set; } = [];

    public EmitterShape Shape { get; set; } = new();

    /// <summary>A constant velocity added over the whole life (units per second, in the simulation space).</summary>
    public Vector3 VelocityOverLifetime { get; set; }

    /// <summary>Degrees per second around the system's up axis through its centre.</summary>
    public float OrbitalVelocity { get; set; }

    public ColorGradient ColorOverLifetime { get; set; } = ColorGradient.White;

    public FloatCurve SizeOverLifetime { get; set; } = FloatCurve.One;

    public ParticleRendererSettings Renderer { get; set; } = new();

    /// <summary>Index of the parent system in the effect, or -1 for a root.</summary>
    public int Parent { get; set; } = -1;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public EmitterSettings Clone() => (EmitterSettings)MemberwiseClone();
}
