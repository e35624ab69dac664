using System.Numerics;

namespace Warhost.Engine.Particles;

/// <summary>
/// A live effect: its particle systems, trails and hooks at one pose. Either pooled (handed out by
/// <see cref="EffectPool.Spawn"/> until despawned) or standing (made by <see cref="ParticleWorld.CreateInstance"/>,
/// moved and emitted from on request).
/// </summary>
public sealed class EffectInstance
{
    private readonly IEffectHook[] _hooks;

    internal EffectInstance(ParticleWorld world, EffectTemplate template, bool pooled)
    {
        World = world;
        Template = template;
        IsPooled = pooled;
        Systems = new ParticleSystem[template.Systems.Count];
        for (var i = 0; i < Systems.Length; i++)
        {
            Systems[i] = new ParticleSystem(this, i, template.Systems[i], world.NextSeed());
        }

        Trails = new Trail[template.Trails.Count];
        for (var i = 0; i < Trails.Length; i++)
        {
            Trails[i] = new Trail(this, template.Trails[i]);
        }

        _hooks = new IEffectHook[template.Hooks.Count];
        for (var i = 0; i < _hooks.Length; i++)
        {
            _hooks[i] = template.Registry.Create(template.Hooks[i]);
        }
    }

    public ParticleWorld World { get; }

    public EffectTemplate Template { get; }

    public bool IsPooled { get; }

    /// <summary>Pooled: true while handed out. Standing: true until destroyed.</summary>
    public bool IsActive { get; internal set; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public ParticleSystem[] Systems { get; }

    public Trail[] Trails { get; }

    public ReadOnlySpan<IEffectHook> Hooks => _hooks;

    /// <summary>Anything still showing: a playing system, a live particle or a trail point.</summary>
    public bool IsAlive
    {
        get
        {
            foreach (var s in Systems)
            {
                if (s.IsAlive)
                {
                    return true;
                }
            }

            foreach (var t in Trails)
            {
                if (t.PointCount > 0)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public int ParticleCount
    {
        get
        {
            var n = 0;
            foreach (var s in Systems)
            {
                n += s.ParticleCount;
            }

            return n;
        }
    }

    internal int ActiveIndex { get; set; } = -1;

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Plays every system.</summary>
    public void Play()
    {
        foreach (var s in Systems)
        {
            s.Play();
        }
    }

    /// <summary>Plays one system, and with <paramref name="withChildren"/> every system below it.</summary>
    public void Play(int system, bool withChildren)
    {
        if (!withChildren)
        {
            Systems[system].Play();
            return;
        }

        foreach (var i in Template.WithChildren(system))
        {
            Systems[i].Play();
        }
    }

    /// <summary>Stops every system; with <paramref name="clear"/> their particles go at once.</summary>
    public void Stop(bool clear = false)
    {
        foreach (var s in Systems)
        {
            s.Stop(clear);
        }
    }

    public void Stop(int system, bool withChildren, bool clear = false)
    {
        if (!withChildren)
        {
            Systems[system].Stop(clear);
            return;
        }

        foreach (var i in Template.WithChildren(system))
        {
            Systems[i].Stop(clear);
        }
    }

    /// <summary>
    /// Emits now at the effect's pose: every system takes <paramref name="count"/> times its emit scale (at
    /// least one when the scale is above 0), so one call makes the sparks and, say, a single flash.
    /// </summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        foreach (var s in Systems)
        {
            var scale = s.Settings.EmitScale;
            if (scale > 0f)
            {
                s.Emit(Math.Max(1, (int)MathF.Round(count * scale)));
            }
        }
    }

    /// <summary>The first hook of a type, or null.</summary>
    public T? GetHook<T>()
        where T : class, IEffectHook
    {
        foreach (var h in _hooks)
        {
            if (h is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Returns a pooled effect to its pool, or removes a standing one from the world.</summary>
    public void Despawn()
    {
        if (IsPooled)
        {
            World.Pool.Despawn(this);
        }
        else
        {
            World.Destroy(this);
        }
    }

    internal void RaiseSpawn()
    {
        foreach (var h in _hooks)
        {
            h.OnSpawn(this);
        }
    }

    internal void RaiseDespawn()
    {
        foreach (var h in _hooks)
        {
            h.OnDespawn(this);
        }
    }

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        foreach (var h in _hooks)
        {
            h.OnUpdate(this, deltaTime, unscaledDeltaTime);
            if (!IsActive)
            {
                return;
            }
        }

        foreach (var s in Systems)
        {
            s.Simulate(s.Settings.UnscaledTime ? unscaledDeltaTime : deltaTime);
        }

        foreach (var t in Trails)
        {
            t.Update(deltaTime);
        }
    }

    /// <summary>Back to the state of a fresh instance: nothing playing, no particles, no trail points, systems at their offsets.</summary>
    internal void Reset()
    {
        foreach (var s in Systems)
        {
            s.Stop(clear: true);
            s.LocalPosition = Template.Systems[s.Index].LocalPosition;
        }

        foreach (var t in Trails)
        {
            t.Clear();
            t.Emitting = true;
        }
    }
}
