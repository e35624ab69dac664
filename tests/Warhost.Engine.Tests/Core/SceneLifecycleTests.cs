/*
 * Checks the life of scene objects and components: the order of callbacks, delayed destruction,
 * activation, templates, and loading and unloading scenes. Most tests attach a Recorder, drive the
 * host by hand and compare the recorded calls. Some effects come at once, such as enabling on
 * SetActive, while destroying and scene loads wait for a frame to run. The tests therefore depend
 * on where RunFrames stands between the calls.
 */
using Warhost.Engine.Scenes;
using Warhost.TestSupport;

namespace Warhost.Engine.Tests.Core;

public sealed class SceneLifecycleTests
{
    /// <summary>
    /// Writes down callbacks in the order they arrive, so one list comparison covers order, count
    /// and absence.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected override void OnCreated() => Calls.Add("created");

        protected override void OnEnabled() => Calls.Add("enabled");

        protected override void OnStart() => Calls.Add("start");

        protected override void OnUpdate() => Calls.Add("update");

        protected override void OnLateUpdate() => Calls.Add("late");

        protected override void OnDisabled() => Calls.Add("disabled");

        protected override void OnDestroyed() => Calls.Add("destroyed");

        protected override void OnApplicationFocus(bool hasFocus) => Calls.Add(hasFocus ? "focus" : "blur");

        protected override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");

        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order()
    {
        using var host = TestHost.Create();
        var rec = host.Scenes.CreateObject("a").AddComponent<Recorder>();
        host.RunFrames(2);
        host.SetFocus(false);
        // Focus and pause are reported at once, between frames. Pausing here doesn't stop the
        // loop: the next frame still updates.
        host.SetPaused(true);
        // Only marks the object; it still gets update and late in the coming frame, then disabled
        // and destroyed.
        rec.Owner.Destroy();
        host.RunFrames(1);

        Assert.Equal(
            ["created", "enabled", "start", "update", "late", "update", "late", "blur", "pause", "update", "late", "disabled", "destroyed"],
            rec.Calls);
    }

    [Fact]
    public void Quit_reaches_live_components_once()
    {
        // Without using, because disposing is what is tested; the second call must not send quit
        // again.
        var host = TestHost.Create();
        var rec = host.Scenes.CreateObject("a").AddComponent<Recorder>();
        host.RunFrames(1);
        host.Dispose();
        host.Dispose();
        Assert.Equal(1, rec.Calls.Count(c => c == "quit"));
        // Quit must come before the teardown, while the component is still alive.
        Assert.Equal("destroyed", rec.Calls[^1]);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = TestHost.Create();
        var parent = host.Scenes.CreateObject("parent");
        var child = host.Scenes.CreateObject("child", parent);
        var childRec = child.AddComponent<Recorder>();
        // Calls Destroy from inside a running update, the moment when removing objects at once
        // would disturb the frame.
        var destroyedDuringUpdate = new Destroyer(parent);
        host.Scenes.CreateObject("destroyer").AddComponent(destroyedDuringUpdate);
        host.RunFrames(1);

        // The child still updated in the frame its parent was destroyed, and is gone after it.
        Assert.Equal(["created", "enabled", "start", "update", "late", "disabled", "destroyed"], childRec.Calls);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, host.Scenes.ActiveScene.Roots);
    }

    private sealed class Destroyer(SceneObject target) : Component
    {
        protected override void OnUpdate() => target.Destroy();
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        using var host = TestHost.Create();
        var parent = host.Scenes.CreateObject("parent");
        var rec = host.Scenes.CreateObject("child", parent).AddComponent<Recorder>();
        host.RunFrames(1);
        // The child is not switched off itself; it is disabled because an object counts as active
        // only if its parents are too. The frame after this adds no update.
        parent.SetActive(false);
        host.RunFrames(1);
        parent.SetActive(true);
        host.RunFrames(1);

        // Enabled comes twice but start only once, as start belongs to the component's first frame
        // and not to each activation.
        Assert.Equal(["created", "enabled", "start", "update", "late", "disabled", "enabled", "update", "late"], rec.Calls);
    }

    [Fact]
    public void Component_on_an_inactive_object_is_created_when_first_activated()
    {
        using var host = TestHost.Create();
        var obj = host.Scenes.CreateObject("a");
        obj.SetActive(false);
        // On an inactive object even OnCreated is held back, so a component can't count on it
        // having run right after AddComponent.
        var rec = obj.AddComponent<Recorder>();
        host.RunFrames(1);
        Assert.Empty(rec.Calls);
        obj.SetActive(true);
        // No frame has run since SetActive, so both calls were made inside it; start still waits
        // for the next frame.
        Assert.Equal(["created", "enabled"], rec.Calls);
    }

    [Fact]
    public void Templates_build_objects_by_name()
    {
        using var host = TestHost.Create();
        // The builder receives the new object, already named after the template, and hangs
        // children on it.
        host.Scenes.RegisterTemplate("Soldier", o => host.Scenes.CreateObject("Weapon", o).AddComponent<Recorder>());
        var made = host.Scenes.Instantiate("Soldier");
        Assert.Equal("Soldier", made.Name);
        Assert.NotNull(made.Find("Weapon")?.GetComponent<Recorder>());
        Assert.Throws<KeyNotFoundException>(() => host.Scenes.Instantiate("Missing"));
    }

    [Fact]
    public void Additive_loads_build_on_the_next_frame_and_kept_objects_survive_unloads()
    {
        using var host = TestHost.Create();
        // The builder names no scene, yet the object ends up in "test": while a scene is being
        // built, new objects go to it.
        host.Scenes.RegisterScene("test", s => host.Scenes.CreateObject("InTest"));
        var kept = host.Scenes.CreateObject("Kept");
        // Moves the object into the scene named KeptSceneName, out of reach of the unload below.
        host.Scenes.KeepAcrossLoads(kept);

        // Returns a handle at once; the builder runs in the next frame, which then sets IsDone.
        var load = host.Scenes.LoadSceneAdditive("test");
        Assert.False(load.IsDone);
        host.RunFrames(1);
        Assert.True(load.IsDone);
        var scene = host.Scenes.GetScene("test")!;
        Assert.NotNull(scene.FindRoot("InTest"));

        host.Scenes.UnloadScene("test");
        host.RunFrames(1);
        Assert.Null(host.Scenes.GetScene("test"));
        Assert.False(kept.IsDestroyed);
        Assert.Equal(SceneManager.KeptSceneName, kept.Scene.Name);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_other_objects_still_update()
    {
        using var log = new CapturingLogSink();
        using var host = TestHost.Create();
        host.Scenes.CreateObject("bad").AddComponent<Thrower>();
        var rec = host.Scenes.CreateObject("good").AddComponent<Recorder>();
        host.RunFrames(2);
        // One update for each of the two frames: the exception costs neither the rest of the frame
        // nor the next one.
        Assert.Equal(2, rec.Calls.Count(c => c == "update"));
        Assert.True(log.Contains(Logging.LogLevel.Error, "update exploded"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update exploded");
    }
}
