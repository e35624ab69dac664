using System.Numerics;
using System.Text.Json;

namespace Warhost.Engine.Particles;

/// <summary>
/// Makes hooks by the kind named in effect data. Knows the engine's own kinds ("play", "despawnAfter",
/// "clearTrails"); the game registers its own before loading effect data.
/// </summary>
public sealed class EffectHookRegistry
{
    private readonly Dictionary<string, Func<JsonElement, IEffectHook>> _factories = new(StringComparer.Ordinal);

    public EffectHookRegistry()
    {
        Register(PlayHook.Kind, _ => new PlayHook());
        Register(DespawnAfterHook.Kind, DespawnAfterHook.FromJson);
        Register(ClearTrailsHook.Kind, _ => new ClearTrailsHook());
    }

    /// <summary>The registry effect data uses unless given another.</summary>
    public static EffectHookRegistry Default { get; } = new();

    public void Register(string kind, Func<JsonElement, IEffectHook> factory) => _factories[kind] = factory;

    public bool IsKnown(string kind) => _factories.ContainsKey(kind);

    public IEffectHook Create(EffectHookSpec spec) =>
        _factories.TryGetValue(spec.Kind, out var factory)
            ? factory(spec.Settings)
            : throw new EffectDataException($"Unknown effect hook '{spec.Kind}'.");
}

/// <summary>Plays every system when the effect is handed out and stops them when it goes back.</summary>
public sealed class PlayHook : IEffectHook
{
    public const string Kind = "play";

    public void OnSpawn(EffectInstance effect) => effect.Play();

    public void OnDespawn(EffectInstance effect) => effect.Stop(clear: true);

    public void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime)
    {
    }
}

/// <summary>Clears the effect's trails when it is handed out and when it goes back.</summary>
public sealed class ClearTrailsHook : IEffectHook
{
    public const string Kind = "clearTrails";

    public void OnSpawn(EffectInstance effect) => Clear(effect);

    public void OnDespawn(EffectInstance effect) => Clear(effect);

    public void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime)
    {
    }

    private static void Clear(EffectInstance effect)
    {
        foreach (var t in effect.Trails)
        {
            if (t.PointCount > 0)
            {
                t.Clear();
            }
        }
    }
}

/// <summary>
/// A one-shot: plays on spawn and returns itself to the pool after <see cref="LifeTime"/> seconds of game time,
/// while its movers slide systems from one offset to another on unscaled time.
/// </summary>
public sealed class DespawnAfterHook : IEffectHook
{
    public const string Kind = "despawnAfter";
    public const float DefaultLifeTime = 0.4f;

    private readonly Mover[] _movers;

    public DespawnAfterHook(float lifeTime, IReadOnlyList<Mover> movers)
    {
        LifeTime = lifeTime;
        _movers = [.. movers];
        TimeLeft = lifeTime;
    }

    /// <summary>Slides system <see cref="System"/> from <see cref="From"/> to <see cref="To"/> (offsets) over <see cref="Time"/> seconds.</summary>
    public struct Mover
    {
        public int System;
        public Vector3 From;
        public Vector3 To;
        public float Time;
        public float Elapsed;
    }

    public float LifeTime { get; set; }

    public float TimeLeft { get; private set; }

    public static DespawnAfterHook FromJson(JsonElement e)
    {
        var lifeTime = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("lifeTime", out var l) ? l.GetSingle() : DefaultLifeTime;
        var movers = new List<Mover>();
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("movers", out var list))
        {
            foreach (var m in list.EnumerateArray())
            {
                movers.Add(new Mover
                {
                    System = m.GetProperty("system").GetInt32(),
                    From = EffectJson.ReadVector(m.GetProperty("from")),
                    To = EffectJson.ReadVector(m.GetProperty("to")),
                    Time = m.GetProperty("time").GetSingle(),
                });
            }
        }

        return new DespawnAfterHook(lifeTime, movers);
    }

    public void OnSpawn(EffectInstance effect)
    {
        foreach (var m in _movers)
        {
            CheckSystem(effect, m.System);
        }

        effect.Play();
        TimeLeft = LifeTime;
    }

    public void OnDespawn(EffectInstance effect)
    {
        for (var i = 0; i < _movers.Length; i++)
        {
            _movers[i].Elapsed = 0f;
            effect.Systems[_movers[i].System].LocalPosition = _movers[i].From;
        }

        effect.Stop(clear: true);
        TimeLeft = LifeTime;
    }

    public void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime)
    {
        for (var i = 0; i < _movers.Length; i++)
        {
            ref var m = ref _movers[i];
            m.Elapsed += unscaledDeltaTime;
            var t = m.Time > 0f ? Math.Clamp(m.Elapsed / m.Time, 0f, 1f) : 1f;
            effect.Systems[m.System].LocalPosition = Vector3.Lerp(m.From, m.To, t);
        }

        TimeLeft -= deltaTime;
        if (TimeLeft <= 0f)
        {
            effect.Despawn();
        }
    }

    private static void CheckSystem(EffectInstance effect, int system)
    {
        if ((uint)system >= (uint)effect.Systems.Length)
        {
            throw new EffectDataException($"Effect '{effect.Template.Name}': a mover names system {system}, which it does not have.");
        }
    }
}
