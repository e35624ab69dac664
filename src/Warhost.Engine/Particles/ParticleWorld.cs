namespace Warhost.Engine.Particles;

/// <summary>
/// Every live effect, pooled or standing, moved once per frame; the renderer draws <see cref="ActiveEffects"/>.
/// Each particle system draws from its own random source seeded from the world's seed and its creation
/// order, so the same calls under the same seed give the same particles. Main thread only.
/// </summary>
public sealed class ParticleWorld
{
    private readonly List<EffectInstance> _active = [];
    private bool _updating;
    private bool _needsCompaction;
    private uint _serial;

    public ParticleWorld(uint seed = 1)
    {
        Seed = seed;
        Pool = new EffectPool(this);
    }

    public uint Seed { get; }

    public EffectPool Pool { get; }

    public IReadOnlyList<EffectInstance> ActiveEffects => _active;

    public int LiveParticleCount
    {
        get
        {
            var n = 0;
            foreach (var e in _active)
            {
                n += e.IsActive ? e.ParticleCount : 0;
            }

            return n;
        }
    }

    /// <summary>A standing effect that stays until destroyed: move it and emit from it (footsteps, hits).</summary>
    public EffectInstance CreateInstance(EffectTemplate template)
    {
        var instance = new EffectInstance(this, template, pooled: false);
        Activate(instance);
        return instance;
    }

    public void Destroy(EffectInstance instance)
    {
        if (!instance.IsPooled && instance.IsActive)
        {
            instance.Reset();
            Deactivate(instance);
        }
    }

    /// <summary>One frame: hooks, then particles (on scaled or unscaled time, as each system asks), then trails.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        try
        {
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var effect = _active[i];
                if (effect.IsActive)
                {
                    effect.Advance(deltaTime, unscaledDeltaTime);
                }
            }
        }
        finally
        {
            _updating = false;
        }

        if (_needsCompaction)
        {
            _needsCompaction = false;
            _active.RemoveAll(static e => !e.IsActive);
            for (var i = 0; i < _active.Count; i++)
            {
                _active[i].ActiveIndex = i;
            }
        }
    }

    internal uint NextSeed() => ParticleRandom.Mix(Seed, ++_serial);

    internal void Activate(EffectInstance instance)
    {
        instance.IsActive = true;
        var index = instance.ActiveIndex;
        if (index >= 0 && index < _active.Count && _active[index] == instance)
        {
            // Despawned and spawned again within one update: it still holds its place.
            return;
        }

        instance.ActiveIndex = _active.Count;
        _active.Add(instance);
    }

    internal void Deactivate(EffectInstance instance)
    {
        instance.IsActive = false;
        if (_updating)
        {
            _needsCompaction = true;
            return;
        }

        var index = instance.ActiveIndex;
        var last = _active.Count - 1;
        if (index >= 0 && index <= last && _active[index] == instance)
        {
            _active[index] = _active[last];
            _active[index].ActiveIndex = index;
            _active.RemoveAt(last);
        }

        instance.ActiveIndex = -1;
    }
}
