/*
 * Tests the static registry that holds one service for each type: adding, replacing, looking up,
 * deleting one and deleting all. The registry outlives a test object, so it is emptied both before
 * and after each test. The small services at the end write their names to _destroyed when they are
 * told to stop, and that list shows who was destroyed and in which order.
 */
using Pellwick.Services;
using Warhost.Engine.Logging;

namespace Warhost.Game.Tests.Backend;

[Collection(BackendStaticsCollection.Name)]
public sealed class ServicesManagerTests : IDisposable
{
    private readonly List<string> _destroyed = [];

    public ServicesManagerTests() => ServicesManager.DeleteAll();

    public void Dispose() => ServicesManager.DeleteAll();

    [Fact]
    public void A_second_Set_of_a_type_fails_with_the_fixed_text_and_keeps_the_first()
    {
        var first = ServicesManager.Set(new Alpha("first", _destroyed));

        // The type is the key, so a different object of type Alpha is refused as well. Neither of
        // the two is destroyed, as the empty list shows.
        var error = Assert.Throws<InvalidOperationException>(() => ServicesManager.Set(new Alpha("second", _destroyed)));

        // Compared in full, so any change to the wording breaks this test.
        Assert.Equal("A Service of this typ has already been set. Replace the existing service if needed", error.Message);
        Assert.Same(first, ServicesManager.Get<Alpha>());
        Assert.Empty(_destroyed);
    }

    [Fact]
    public void Replace_destroys_only_an_existing_service()
    {
        // With nothing registered, Replace acts like Set and destroys nothing.
        var first = ServicesManager.Replace(new Alpha("first", _destroyed));
        Assert.Empty(_destroyed);

        var second = ServicesManager.Replace(new Alpha("second", _destroyed));

        Assert.Equal(["first"], _destroyed);
        Assert.Same(second, ServicesManager.Get<Alpha>());
        Assert.NotSame(first, second);

        // A service that arrived by Replace is still told when the registry is emptied.
        ServicesManager.DeleteAll();
        Assert.Equal(["first", "second"], _destroyed);
    }

    [Fact]
    public void Delete_destroys_and_removes_and_ignores_an_unregistered_type()
    {
        // Nothing is registered yet, so this call must pass without an exception.
        ServicesManager.Delete<Alpha>();
        ServicesManager.Set(new Alpha("a", _destroyed));

        ServicesManager.Delete<Alpha>();

        Assert.False(ServicesManager.Has<Alpha>());
        Assert.Null(ServicesManager.Get<Alpha>());
        Assert.Equal(["a"], _destroyed);
    }

    [Fact]
    public void DeleteAll_empties_first_then_destroys_in_registration_order_past_failures()
    {
        var seenRegistered = new List<bool>();
        // The callback runs while Beta, the first in line, is being destroyed. If entries were
        // removed one by one, Alpha would still be found at that moment.
        ServicesManager.Set(new Beta("b", _destroyed, () => seenRegistered.Add(ServicesManager.Has<Beta>() || ServicesManager.Has<Alpha>())));
        // Placed between the other two, so "a" appears in the list only if the loop goes on after
        // the exception.
        ServicesManager.Set(new Failing());
        ServicesManager.Set(new Alpha("a", _destroyed));
        var log = new CapturingLogSink();
        Log.AddSink(log);

        try
        {
            ServicesManager.DeleteAll();
        }
        finally
        {
            // The log is shared by the process, so the sink has to go even when DeleteAll throws.
            Log.RemoveSink(log);
        }

        Assert.Equal(["b", "a"], _destroyed);
        Assert.Contains((LogLevel.Error, "Exception when deleting service Failing: boom"), log.Lines);
        // One entry means Beta was destroyed once, and false means neither type was still
        // registered by then.
        Assert.Equal([false], seenRegistered);
        Assert.False(ServicesManager.Has<Failing>());
    }

    [Fact]
    public void Entries_are_found_only_by_the_type_named_at_registration()
    {
        // The key is the type argument, here Base, and not the object's own type. The next line
        // infers Other, and a lookup by its base class OtherBase finds nothing.
        ServicesManager.Set<Base>(new Derived());
        ServicesManager.Set(new Other());

        Assert.True(ServicesManager.Has<Base>());
        Assert.False(ServicesManager.Has<Derived>());
        Assert.False(ServicesManager.Has<OtherBase>());
        Assert.True(ServicesManager.Has<Other>());
    }

    private class Alpha(string name, List<string> destroyed) : IService
    {
        public void OnDestroy() => destroyed.Add(name);
    }

    private sealed class Beta(string name, List<string> destroyed, Action during) : IService
    {
        public void OnDestroy()
        {
            // Runs before the name is noted, so the callback sees the registry as it is during
            // destruction.
            during();
            destroyed.Add(name);
        }
    }

    private sealed class Failing : IService
    {
        public void OnDestroy() => throw new InvalidOperationException("boom");
    }

    private class Base : IService
    {
        public void OnDestroy()
        {
        }
    }

    private sealed class Derived : Base;

    private class OtherBase : IService
    {
        public void OnDestroy()
        {
        }
    }

    private sealed class Other : OtherBase;
}
