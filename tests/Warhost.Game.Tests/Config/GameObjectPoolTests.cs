/*
 * Checks how GameObjectPool hands out, takes back and forgets scene objects. Each test builds its
 * own host and registers a template; GetInstance then creates or reuses an object, and the pool
 * component on that object sends it back. The pool keeps its lists by template name, and frames
 * are run by hand so that waiting and destruction happen at known moments.
 */
using System.Numerics;
using Pellwick;
using Warhost.Engine.Scenes;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Config;

[Collection(EngineHostCollection.Name)]
public sealed class GameObjectPoolTests
{
    private static string NewTemplate(Warhost.Engine.EngineHost host)
    {
        // Each test uses its own template name: the pool's lists are static, like the game's.
        var name = "Spark" + Guid.NewGuid().ToString("N");
        host.Scenes.RegisterTemplate(name, o => host.Scenes.CreateObject("Mesh", o).AddComponent<MeshRenderer>());
        return name;
    }

    [Fact]
    public void Returned_instances_come_back_first_in_first_out_placed_and_active()
    {
        using var host = TestHost.Create();
        var template = NewTemplate(host);
        var a = GameObjectPool.GetInstance(host.Scenes, template);
        var b = GameObjectPool.GetInstance(host.Scenes, template);
        Assert.NotSame(a, b);
        Assert.Equal(0, GameObjectPool.Count(template));

        a.GetComponent<GameObjectPool>()!.ReturnInstance();
        b.GetComponent<GameObjectPool>()!.ReturnInstance();
        // The second return of the same instance must change nothing. If it were queued twice, the
        // count would be 3 and two callers could receive the same object.
        b.GetComponent<GameObjectPool>()!.ReturnInstance();
        Assert.Equal(2, GameObjectPool.Count(template));
        Assert.False(a.ActiveSelf);

        var again = GameObjectPool.GetInstance(host.Scenes, template, position: new Vector3(1, 2, 3));
        Assert.Same(a, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.Same(b, GameObjectPool.GetInstance(host.Scenes, template));
        // Both instances are out of the pool by now, so this list covers those in use and not just
        // those waiting.
        Assert.Equal(2, GameObjectPool.AllInstancesOf(template).Count);
    }

    [Fact]
    public void An_instance_destroyed_while_pooled_is_never_handed_out()
    {
        using var log = new CapturingLogSink();
        using var host = TestHost.Create();
        var template = NewTemplate(host);
        var a = GameObjectPool.GetInstance(host.Scenes, template);
        a.GetComponent<GameObjectPool>()!.ReturnInstance();
        a.Destroy();
        // A frame is run after Destroy so that the host can carry the destruction through before
        // the pool is counted.
        host.RunFrames(1);

        Assert.Equal(0, GameObjectPool.Count(template));
        Assert.NotSame(a, GameObjectPool.GetInstance(host.Scenes, template));
        Assert.True(log.Contains(Warhost.Engine.Logging.LogLevel.Warning, "destroyed while it waited"));
    }

    [Fact]
    public void Returning_waits_for_real_seconds_or_for_the_last_renderer_to_leave_sight()
    {
        using var host = TestHost.Create(step: 0.25f);
        // With game time stopped, only a wait on real seconds can end. Frames last 0.25 s, so 0.5
        // s is still open after one frame and over after three.
        host.Clock.TimeScale = 0f;
        var template = NewTemplate(host);

        var timed = GameObjectPool.GetInstance(host.Scenes, template).GetComponent<GameObjectPool>()!;
        timed.ReturnInstanceAfterTime(0.5f);
        host.RunFrames(1);
        Assert.False(timed.inPool);
        host.RunFrames(2);
        Assert.True(timed.inPool);

        var seen = GameObjectPool.GetInstance(host.Scenes, template);
        var renderer = seen.GetComponentInChildren<MeshRenderer>()!;
        renderer.SetVisible(true);
        var pooled = seen.GetComponent<GameObjectPool>()!;
        pooled.ReturnWhenInvisible();
        Assert.False(pooled.inPool);
        renderer.SetVisible(false);
        Assert.True(pooled.inPool);
    }
}
