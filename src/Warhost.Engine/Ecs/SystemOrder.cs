namespace Warhost.Engine.Ecs;

/// <summary>
/// A system's declared place in the frame: the group it updates in, systems it must update before or after
/// (in any group: a constraint across groups orders the enclosing groups), and optionally first or last in its
/// group. Filled once, when the system joins a world.
/// </summary>
public sealed class SystemOrder
{
    internal SystemOrder(Type systemType)
    {
        SystemType = systemType;
    }

    internal Type SystemType { get; }

    internal Type? GroupType { get; private set; }

    internal Func<ComponentSystemGroup>? CreateGroup { get; private set; }

    internal List<Type> BeforeTypes { get; } = [];

    internal List<Type> AfterTypes { get; } = [];

    internal OrderSlot Slot { get; private set; } = OrderSlot.Normal;

    /// <summary>Updates inside <typeparamref name="TGroup"/> (the simulation group when not said); the group is created if the world lacks it.</summary>
    public SystemOrder InGroup<TGroup>()
        where TGroup : ComponentSystemGroup, new()
    {
        GroupType = typeof(TGroup);
        CreateGroup = static () => new TGroup();
        return this;
    }

    public SystemOrder Before<TSystem>()
        where TSystem : SystemBase
    {
        BeforeTypes.Add(typeof(TSystem));
        return this;
    }

    public SystemOrder After<TSystem>()
        where TSystem : SystemBase
    {
        AfterTypes.Add(typeof(TSystem));
        return this;
    }

    /// <summary>Updates before every system of its group that is not itself marked first.</summary>
    public SystemOrder First()
    {
        Slot = OrderSlot.First;
        return this;
    }

    /// <summary>Updates after every system of its group that is not itself marked last.</summary>
    public SystemOrder Last()
    {
        Slot = OrderSlot.Last;
        return this;
    }
}

internal enum OrderSlot
{
    First,
    Normal,
    Last,
}
