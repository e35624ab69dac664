using System.Numerics;

namespace Warhost.Engine.Particles;

/// <summary>
/// Free lists of effect instances per template. <see cref="Spawn"/> hands one out at a pose (made only when the
/// list is empty) and calls its hooks' spawn; <see cref="Despawn"/> calls their despawn, clears it and keeps it.
/// </summary>
public sealed class EffectPool
{
    private readonly ParticleWorld _world;
    private readonly Dictionary<EffectTemplate, Stack<EffectInstance>> _free = [];

    internal EffectPool(ParticleWorld world) => _world = world;

    /// <summary>Instances made so far, over all templates.</summary>
    public int CreatedCount { get; private set; }

    public int SpawnedCount { get; private set; }

    public int FreeCount(EffectTemplate template) => _free.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>Makes instances ahead of need, so the battle does not allocate them.</summary>
    public void Prewarm(EffectTemplate template, int count)
    {
        var stack = FreeList(template);
        while (stack.Count < count)
        {
            stack.Push(new EffectInstance(_world, template, pooled: true));
            CreatedCount++;
        }
    }

    public EffectInstance Spawn(EffectTemplate template, Vector3 position, Quaternion rotation)
    {
        var stack = FreeList(template);
        if (!stack.TryPop(out var instance))
        {
            instance = new EffectInstance(_world, template, pooled: true);
            CreatedCount++;
        }

        instance.SetPose(position, rotation);
        _world.Activate(instance);
        SpawnedCount++;
        instance.RaiseSpawn();
        return instance;
    }

    /// <summary>Takes an instance back; one that is not out (already returned, or standing) is left alone.</summary>
    public void Despawn(EffectInstance instance)
    {
        if (!instance.IsPooled || !instance.IsActive || instance.World != _world)
        {
            return;
        }

        _world.Deactivate(instance);
        SpawnedCount--;
        instance.RaiseDespawn();
        instance.Reset();
        FreeList(instance.Template).Push(instance);
    }

    private Stack<EffectInstance> FreeList(EffectTemplate template)
    {
        if (!_free.TryGetValue(template, out var stack))
        {
            stack = new Stack<EffectInstance>();
            _free.Add(template, stack);
        }

        return stack;
    }
}
