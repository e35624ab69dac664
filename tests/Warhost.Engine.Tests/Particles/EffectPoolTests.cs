/*
 * Tests the life of a pooled effect, from spawn through updates to its return and reuse, and the
 * refusal of broken effect data. The pool tests build a small template with chosen hooks and drive
 * it through a ParticleWorld by hand, so the passing of time is exact. CountingHook, registered
 * under "count", records which callbacks arrive. A reused effect keeps its hook, so the counts run
 * on across its lives.
 */
using System.Numerics;
using System.Text.Json;
using Warhost.Engine.Particles;

namespace Warhost.Engine.Tests.Particles;

public sealed class EffectPoolTests
{
    private sealed class CountingHook : IEffectHook
    {
        public int Spawns;
        public int Despawns;
        public int Updates;

        public void OnSpawn(EffectInstance effect) => Spawns++;

        public void OnDespawn(EffectInstance effect) => Despawns++;

        public void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime) => Updates++;
    }

    private static readonly EffectHookRegistry Registry = CreateRegistry();

    private static EffectHookRegistry CreateRegistry()
    {
        var registry = new EffectHookRegistry();
        // The factory makes a new hook per call, so counts are not shared through the static
        // registry.
        registry.Register("count", _ => new CountingHook());
        return registry;
    }

    /// <summary>
    /// Builds two looping emitters, the second a child of the first, plus one trail. Only
    /// "despawnAfter" gets settings: a lifetime of 0.5 and a mover that lifts system 1 by 2 in 0.2
    /// s; other hooks get an empty object.
    /// </summary>
    private static EffectTemplate Template(params string[] hooks) => new(
        "pooled",
        [new EmitterSettings { Name = "glow", Looping = true, RateOverTime = 20, StartLifetime = new(1) }, new EmitterSettings { Name = "ring", Parent = 0, Looping = true }],
        [new TrailSettings()],
        hooks.Select(h => new EffectHookSpec(h, JsonDocument.Parse(h == "despawnAfter"
            ? """{ "kind": "despawnAfter", "lifeTime": 0.5, "movers": [ { "system": 1, "from": [0, 0, 0], "to": [0, 2, 0], "time": 0.2 } ] }"""
            : "{}").RootElement.Clone())).ToList(),
        Registry);

    [Fact]
    public void Spawn_and_despawn_call_the_hooks_and_a_returned_effect_is_reused_clean()
    {
        var world = new ParticleWorld();
        var template = Template("count", "play", "clearTrails");
        var first = world.Pool.Spawn(template, new Vector3(1, 0, 1), Quaternion.Identity);
        var hook = first.GetHook<CountingHook>()!;
        Assert.Equal(1, hook.Spawns);
        Assert.True(first.Systems.All(s => s.IsPlaying));

        world.Update(0.5f, 0.5f);
        first.Position = new Vector3(3, 0, 1);
        world.Update(0.1f, 0.1f);
        // At 20 a second for 0.6 s there should be about twelve particles, and with a lifetime of
        // 1 s none has died yet.
        Assert.True(first.ParticleCount > 0 && first.Trails[0].PointCount > 0);
        Assert.Equal(2, hook.Updates);

        world.Pool.Despawn(first);
        // The second return must do nothing: another entry in the free list would let two later
        // spawns share one effect.
        world.Pool.Despawn(first);
        Assert.Equal(1, hook.Despawns);
        Assert.False(first.IsActive);
        Assert.Empty(world.ActiveEffects);
        Assert.Equal(1, world.Pool.FreeCount(template));

        // An effect lying in the pool must not be updated, so the count stays at 2.
        world.Update(0.1f, 0.1f);
        Assert.Equal(2, hook.Updates);

        var second = world.Pool.Spawn(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.Equal(1, world.Pool.CreatedCount);
        Assert.Equal(2, hook.Spawns);
        Assert.Equal(0, second.ParticleCount);
        // A point left over from the first life would draw a trail from the old place to the new
        // one.
        Assert.Equal(0, second.Trails[0].PointCount);
        Assert.Equal(new Vector3(-5, 0, 0), second.Position);
    }

    [Fact]
    public void A_timed_one_shot_moves_its_systems_then_returns_itself_to_the_pool_and_resets_its_movers()
    {
        var world = new ParticleWorld();
        var template = Template("despawnAfter");
        // Both effects exist before the spawn, so the counts at the end show that the spawn took
        // one from the pool and that it came back.
        world.Pool.Prewarm(template, 2);
        Assert.Equal(2, world.Pool.CreatedCount);

        var effect = world.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // No "play" hook is present here, so "despawnAfter" has to start the systems itself.
        Assert.True(effect.Systems[0].IsPlaying);
        world.Update(0.1f, 0.1f);
        // 0.1 of the mover's 0.2 s has passed, so it is halfway to a height of 2.
        Assert.Equal(new Vector3(0, 1, 0), effect.Systems[1].LocalPosition);

        // The mover runs on unscaled time, the lifetime on game time: slow motion keeps the effect longer.
        world.Update(0.01f, 0.2f);
        Assert.Equal(new Vector3(0, 2, 0), effect.Systems[1].LocalPosition);
        Assert.True(effect.IsActive);
        // Game time is now 0.1 + 0.01 + 0.4 = 0.51, just past the lifetime of 0.5.
        world.Update(0.4f, 0.4f);
        Assert.False(effect.IsActive);
        Assert.Equal(Vector3.Zero, effect.Systems[1].LocalPosition);
        Assert.Equal(2, world.Pool.FreeCount(template));
        Assert.Equal(2, world.Pool.CreatedCount);
    }

    [Fact]
    public void An_effect_returned_and_taken_again_in_one_update_is_updated_once_per_frame()
    {
        var world = new ParticleWorld();
        var template = Template("count", "despawnAfter");
        var effect = world.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // 0.6 exceeds the lifetime, so the effect returns itself in the middle of this update and
        // is then taken again before the next one.
        world.Update(0.6f, 0.6f);
        var again = world.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(effect, again);
        // A stale entry from the first life would list the effect twice and update it twice a
        // frame.
        Assert.Single(world.ActiveEffects);

        var hook = again.GetHook<CountingHook>()!;
        // Updates from the first life are still in the count, so only the difference matters.
        var before = hook.Updates;
        world.Update(0.1f, 0.1f);
        Assert.Equal(before + 1, hook.Updates);
    }

    /// <summary>
    /// The JSON is well formed throughout and wrong in one place per case, such as a colour with
    /// five digits instead of six. Only a fragment of the message is compared, which leaves the
    /// wording around it free to change.
    /// </summary>
    [Theory]
    [InlineData("""{ "templates": { "a": { "systems": [ { "startSized": 1 } ] } } }""", "unknown setting 'startSized'")]
    [InlineData("""{ "templates": { "a": { "systems": [ { "name": "x", "parent": "y" } ] } } }""", "parent 'y'")]
    [InlineData("""{ "templates": { "a": { "systems": [ {} ], "hooks": [ { "kind": "wobble" } ] } } }""", "unknown hook 'wobble'")]
    [InlineData("""{ "templates": { "a": { "systems": [ { "startColor": "#12345" } ] } } }""", "#RRGGBB")]
    [InlineData("""{ "templates": { "a": { "systems": [ { "renderer": { "texture": "fur" } } ] } } }""", "\"fur\" is not one of")]
    [InlineData("""{ "templates": { "a": { } } }""", "neither systems nor trails")]
    public void Broken_effect_data_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<EffectDataException>(() => EffectLibrary.Parse(json));
        Assert.Contains(reason, e.Message);
    }
}
