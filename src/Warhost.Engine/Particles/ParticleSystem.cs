using System.Numerics;

namespace Warhost.Engine.Particles;

/// <summary>
/// One live particle system: emits by rate and bursts while playing (after its start delay, for its duration,
/// looping or not), or on request with <see cref="Emit"/>, and moves its particles. Particles live in a fixed
/// array sized by <see cref="EmitterSettings.MaxParticles"/>; emission past it is dropped.
/// </summary>
public sealed class ParticleSystem
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>Slack for sums of frame steps: thirty steps of 1/30 s must make one whole second.</summary>
    private const float TimeEpsilon = 1e-4f;

    private readonly Particle[] _particles;
    private readonly int[] _burstCyclesDone;
    private ParticleRandom _random;
    private float _cycleTime;
    private float _delayLeft;
    private float _rateAccumulator;

    internal ParticleSystem(EffectInstance owner, int index, EmitterSettings settings, uint seed)
    {
        Owner = owner;
        Index = index;
        Settings = settings.Clone();
        LocalPosition = settings.LocalPosition;
        _particles = new Particle[Math.Max(1, settings.MaxParticles)];
        _burstCyclesDone = new int[settings.Bursts.Count];
        _random = new ParticleRandom(seed);
    }

    public EffectInstance Owner { get; }

    /// <summary>Position of this system in its effect's list.</summary>
    public int Index { get; }

    /// <summary>This instance's own settings; changing them retunes this system only.</summary>
    public EmitterSettings Settings { get; }

    /// <summary>Offset from the effect's origin (movers of pooled effects change it).</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>True from <see cref="Play"/> until the cycle ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing and past the start delay.</summary>
    public bool IsEmitting => IsPlaying && _delayLeft <= 0f;

    public int ParticleCount { get; private set; }

    /// <summary>Particles emitted since the system was made.</summary>
    public long TotalEmitted { get; private set; }

    /// <summary>Still showing something: playing, or particles left.</summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0;

    public int Capacity => _particles.Length;

    /// <summary>The live particles, to read (drawing) or to change (lifetimes, colours).</summary>
    public Span<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public Vector3 WorldPosition => Owner.Position + Vector3.Transform(LocalPosition, Owner.Rotation);

    public Quaternion WorldRotation => Settings.LockWorldRotation ? Quaternion.Identity : Owner.Rotation * Settings.LocalRotation;

    /// <summary>Starts a cycle (after the start delay); a system already playing goes on as it was.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        _cycleTime = 0f;
        _delayLeft = Settings.StartDelay;
        _rateAccumulator = 0f;
        Array.Clear(_burstCyclesDone);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear)
    {
        IsPlaying = false;
        if (clear)
        {
            ParticleCount = 0;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now at the system's pose, playing or not.</summary>
    public void Emit(int count)
    {
        var position = WorldPosition;
        var rotation = WorldRotation;
        for (var i = 0; i < count; i++)
        {
            Spawn(position, rotation);
        }
    }

    /// <summary>Advances by one frame: moves and ages particles, then emits what the rate and bursts call for.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        UpdateParticles(deltaTime);
        if (IsPlaying)
        {
            AdvanceEmission(deltaTime);
        }
    }

    private void AdvanceEmission(float deltaTime)
    {
        var dt = deltaTime;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return;
            }

            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        var duration = MathF.Max(Settings.Duration, 0.0001f);
        var position = WorldPosition;
        var rotation = WorldRotation;
        while (dt > 0f)
        {
            var step = MathF.Min(dt, duration - _cycleTime);
            _cycleTime += step;
            dt -= step;
            if (_cycleTime >= duration - TimeEpsilon)
            {
                _cycleTime = duration;
            }

            _rateAccumulator += Settings.RateOverTime * step;
            var byRate = (int)(_rateAccumulator + TimeEpsilon);
            _rateAccumulator = MathF.Max(0f, _rateAccumulator - byRate);
            for (var i = 0; i < byRate; i++)
            {
                Spawn(position, rotation);
            }

            EmitBursts(_cycleTime, position, rotation);
            if (_cycleTime < duration)
            {
                break;
            }

            if (!Settings.Looping)
            {
                IsPlaying = false;
                return;
            }

            _cycleTime = 0f;
            Array.Clear(_burstCyclesDone);
        }
    }

    private void EmitBursts(float to, Vector3 position, Quaternion rotation)
    {
        // Bursts fire in order, each as soon as the cycle time reaches it (a burst at 0 on the first step).
        var bursts = Settings.Bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            while (_burstCyclesDone[b] < cycles && burst.Time + (_burstCyclesDone[b] * burst.Interval) <= to + TimeEpsilon)
            {
                _burstCyclesDone[b]++;
                var count = (int)MathF.Round(_random.Range(burst.Count));
                for (var i = 0; i < count; i++)
                {
                    Spawn(position, rotation);
                }
            }
        }
    }

    private void UpdateParticles(float dt)
    {
        var s = Settings;
        var gravity = new Vector3(0f, -EmitterSettings.Gravity * s.GravityModifier * dt, 0f);
        var dragFactor = MathF.Max(0f, 1f - (s.Drag * dt));
        var extra = s.VelocityOverLifetime * dt;
        var orbital = s.OrbitalVelocity * DegreesToRadians * dt;
        var centre = s.SimulationSpace == SimulationSpace.Local ? Vector3.Zero : WorldPosition;
        var (sin, cos) = MathF.SinCos(orbital);
        var colourOverLife = s.ColorOverLifetime;
        var sizeOverLife = s.SizeOverLifetime;

        var i = 0;
        while (i < ParticleCount)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--ParticleCount];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * dragFactor;
            p.Position += (p.Velocity * dt) + extra;
            if (orbital != 0f)
            {
                var r = p.Position - centre;
                p.Position = centre + new Vector3((r.X * cos) - (r.Z * sin), r.Y, (r.X * sin) + (r.Z * cos));
            }

            p.Rotation += p.AngularVelocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = p.StartSize * sizeOverLife.Evaluate(t);
            p.Color = p.StartColor * colourOverLife.Evaluate(t);
            i++;
        }
    }

    private void Spawn(Vector3 worldPosition, Quaternion worldRotation)
    {
        TotalEmitted++;
        if (ParticleCount >= _particles.Length)
        {
            return;
        }

        var s = Settings;
        SampleShape(s.Shape, out var offset, out var direction);
        var speed = _random.Range(s.StartSpeed);
        ref var p = ref _particles[ParticleCount++];
        if (s.SimulationSpace == SimulationSpace.Local)
        {
            p.Position = offset;
            p.Velocity = direction * speed;
        }
        else
        {
            p.Position = worldPosition + Vector3.Transform(offset, worldRotation);
            p.Velocity = Vector3.Transform(direction, worldRotation) * speed;
        }

        p.Age = 0f;
        p.Lifetime = MathF.Max(0.001f, _random.Range(s.StartLifetime));
        p.StartSize = _random.Range(s.StartSize);
        p.Rotation = _random.Range(s.StartRotation) * DegreesToRadians;
        p.AngularVelocity = _random.Range(s.AngularVelocity) * DegreesToRadians;
        p.StartColor = Vector4.Lerp(s.StartColorA, s.StartColorB, _random.NextFloat());
        p.Size = p.StartSize * s.SizeOverLifetime.Evaluate(0f);
        p.Color = p.StartColor * s.ColorOverLifetime.Evaluate(0f);
    }

    private void SampleShape(EmitterShape shape, out Vector3 offset, out Vector3 direction)
    {
        var inner = 1f - Math.Clamp(shape.Thickness, 0f, 1f);
        switch (shape.Kind)
        {
            case EmitterShapeKind.Cone:
                {
                    var a = _random.NextFloat() * MathF.Tau;
                    var rho = MathF.Sqrt(inner + ((1f - inner) * _random.NextFloat()));
                    var (sa, ca) = MathF.SinCos(a);
                    offset = new Vector3(ca, 0f, sa) * (shape.Radius * rho);
                    var tilt = shape.Angle * DegreesToRadians * (shape.Radius > 0f ? rho : MathF.Sqrt(_random.NextFloat()));
                    var (st, ct) = MathF.SinCos(tilt);
                    direction = new Vector3(ca * st, ct, sa * st);
                    break;
                }

            case EmitterShapeKind.Circle:
                {
                    var a = _random.NextFloat() * MathF.Tau;
                    var rho = MathF.Sqrt(inner + ((1f - inner) * _random.NextFloat()));
                    var (sa, ca) = MathF.SinCos(a);
                    direction = new Vector3(ca, 0f, sa);
                    offset = direction * (shape.Radius * rho);
                    break;
                }

            case EmitterShapeKind.Box:
                offset = new Vector3(_random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f) * shape.BoxSize;
                direction = Vector3.UnitY;
                break;

            default:
                {
                    direction = _random.OnUnitSphere();
                    if (shape.Kind == EmitterShapeKind.Hemisphere)
                    {
                        direction.Y = MathF.Abs(direction.Y);
                    }

                    var rho = MathF.Cbrt(inner + ((1f - inner) * _random.NextFloat()));
                    offset = direction * (shape.Radius * rho);
                    break;
                }
        }

        if (shape.RandomDirection > 0f)
        {
            var blended = Vector3.Lerp(direction, _random.OnUnitSphere(), Math.Clamp(shape.RandomDirection, 0f, 1f));
            var length = blended.Length();
            direction = length > 1e-5f ? blended / length : Vector3.UnitY;
        }
    }
}
