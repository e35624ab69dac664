using System.Text.Json;

namespace Warhost.Engine.Particles;

/// <summary>A hook named in effect data, with its settings, to be made per instance by the hook registry.</summary>
public sealed record EffectHookSpec(string Kind, JsonElement Settings);

/// <summary>
/// An effect as data: its particle systems (a tree by parent index), trails and hooks. The pool and the
/// particle world make live <see cref="EffectInstance"/>s from it.
/// </summary>
public sealed class EffectTemplate
{
    private readonly int[][] _descendants;

    public EffectTemplate(
        string name,
        IReadOnlyList<EmitterSettings> systems,
        IReadOnlyList<TrailSettings>? trails = null,
        IReadOnlyList<EffectHookSpec>? hooks = null,
        EffectHookRegistry? registry = null)
    {
        Name = name;
        Systems = systems;
        Trails = trails ?? [];
        Hooks = hooks ?? [];
        Registry = registry ?? EffectHookRegistry.Default;
        for (var i = 0; i < systems.Count; i++)
        {
            var parent = systems[i].Parent;
            if (parent >= i || parent < -1)
            {
                throw new EffectDataException($"Effect '{name}': system {i} must name an earlier system as its parent.");
            }
        }

        foreach (var hook in Hooks)
        {
            if (!Registry.IsKnown(hook.Kind))
            {
                throw new EffectDataException($"Effect '{name}' uses the unknown hook '{hook.Kind}'.");
            }
        }

        _descendants = new int[systems.Count][];
        for (var i = 0; i < systems.Count; i++)
        {
            var list = new List<int> { i };
            for (var j = i + 1; j < systems.Count; j++)
            {
                if (list.Contains(systems[j].Parent))
                {
                    list.Add(j);
                }
            }

            _descendants[i] = [.. list];
        }
    }

    public string Name { get; }

    public IReadOnlyList<EmitterSettings> Systems { get; }

    public IReadOnlyList<TrailSettings> Trails { get; }

    public IReadOnlyList<EffectHookSpec> Hooks { get; }

    public EffectHookRegistry Registry { get; }

    /// <summary>The system and every system below it, in order.</summary>
    public ReadOnlySpan<int> WithChildren(int system) => _descendants[system];

    public int IndexOf(string systemName)
    {
        for (var i = 0; i < Systems.Count; i++)
        {
            if (Systems[i].Name == systemName)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>Effect data that cannot be used: a bad parent, an unknown hook, malformed JSON.</summary>
public sealed class EffectDataException(string message) : Exception(message);
