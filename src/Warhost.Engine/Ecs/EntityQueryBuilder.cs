/*
 * Gathers component type indices into two lists, required and excluded, that become the filter of
 * an `EntityQuery`. The `With` calls all go through `Add`, which changes this same builder and
 * returns it, so calls chain and accumulate. `Build` copies the lists into the filter and leaves
 * them filled, so later calls extend the earlier filter.
 */
namespace Warhost.Engine.Ecs;

/// <summary>Collects the required and excluded component types of a query; <see cref="Build"/> returns the world's query for them.</summary>
public sealed class EntityQueryBuilder
{
    private readonly EntityManager _manager;
    /// <summary>
    /// Left empty along with `_none`, this gives a filter that matches every archetype without
    /// `Prefab`.
    /// </summary>
    private readonly List<int> _all = [];
    private readonly List<int> _none = [];

    internal EntityQueryBuilder(EntityManager manager)
    {
        _manager = manager;
    }

    public EntityQueryBuilder WithAll<T1>()
        where T1 : unmanaged => Add(_all, ComponentTypeId<T1>.Value);

    public EntityQueryBuilder WithAll<T1, T2>()
        where T1 : unmanaged
        where T2 : unmanaged => WithAll<T1>().WithAll<T2>();

    public EntityQueryBuilder WithAll<T1, T2, T3>()
        where T1 : unmanaged
        where T2 : unmanaged
        where T3 : unmanaged => WithAll<T1, T2>().WithAll<T3>();

    /// <summary>
    /// Adds T1 to T4 in that order, since each overload first runs the shorter one.
    /// </summary>
    public EntityQueryBuilder WithAll<T1, T2, T3, T4>()
        where T1 : unmanaged
        where T2 : unmanaged
        where T3 : unmanaged
        where T4 : unmanaged => WithAll<T1, T2, T3>().WithAll<T4>();

    public EntityQueryBuilder WithAll(params ComponentType[] types)
    {
        foreach (var type in types)
        {
            Add(_all, type.TypeIndex);
        }

        return this;
    }

    public EntityQueryBuilder WithNone<T1>()
        where T1 : unmanaged => Add(_none, ComponentTypeId<T1>.Value);

    public EntityQueryBuilder WithNone<T1, T2>()
        where T1 : unmanaged
        where T2 : unmanaged => WithNone<T1>().WithNone<T2>();

    public EntityQueryBuilder WithNone(params ComponentType[] types)
    {
        foreach (var type in types)
        {
            Add(_none, type.TypeIndex);
        }

        return this;
    }

    /// <summary>The query for the collected types; the same filter always gives the same query object.</summary>
    public EntityQuery Build() => _manager.GetOrCreateQuery([.. _all], [.. _none]);

    /// <summary>
    /// Skips a type already in `list`, so `WithAll&lt;A&gt;().WithAll&lt;A, B&gt;()` collects A, B.
    /// The other list is not checked: a type in both passes here, and the `EntityQuery` constructor
    /// throws on it.
    /// </summary>
    private EntityQueryBuilder Add(List<int> list, int typeIndex)
    {
        if (!list.Contains(typeIndex))
        {
            list.Add(typeIndex);
        }

        return this;
    }
}
