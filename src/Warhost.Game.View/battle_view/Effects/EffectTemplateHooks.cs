using System.Numerics;
using System.Text.Json;
using Warhost.Engine.Particles;

namespace Warhost.BattleView.Effects;

/// <summary>
/// The game's own behaviours for effect templates, named in the template data by kind: "poisonArea",
/// "summonCharge", "conversion" and "lockRotation". Systems are named by their template names.
/// </summary>
public static class EffectTemplateHooks
{
    /// <summary>The engine's built-in kinds plus the game's.</summary>
    public static EffectHookRegistry CreateRegistry()
    {
        var registry = new EffectHookRegistry();
        registry.Register(PoisonAreaHook.Kind, PoisonAreaHook.FromJson);
        registry.Register(SummonChargeHook.Kind, SummonChargeHook.FromJson);
        registry.Register(ConversionHook.Kind, ConversionHook.FromJson);
        registry.Register(LockRotationHook.Kind, static _ => new LockRotationHook());
        return registry;
    }

    internal static string Text(JsonElement e, string field, string fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    internal static float Number(JsonElement e, string field, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    internal static ParticleSystem? System(EffectInstance effect, string name)
    {
        var index = effect.Template.IndexOf(name);
        return index >= 0 ? effect.Systems[index] : null;
    }
}

/// <summary>
/// A poison area's ground liquid outlives the area: shortly before the area's time is up (3 s), every live liquid
/// particle is given 7 s more, once, so the puddle fades after the area is gone.
/// </summary>
public sealed class PoisonAreaHook(float time, string liquid) : IEffectHook
{
    public const string Kind = "poisonArea";
    public const float LeadSeconds = 3f;
    public const float LingerSeconds = 7f;

    private float _timer;
    private bool _onetime = true;

    public float Timer => _timer;

    public static PoisonAreaHook FromJson(JsonElement e) =>
        new(EffectTemplateHooks.Number(e, "time", 0f), EffectTemplateHooks.Text(e, "liquid", "liquidOnGround"));

    public void OnSpawn(EffectInstance effect)
    {
        _timer = 0f;
        _onetime = true;
        effect.Play();
    }

    public void OnDespawn(EffectInstance effect) => effect.Stop(clear: true);

    public void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime)
    {
        if (_onetime && _timer >= time - LeadSeconds)
        {
            if (EffectTemplateHooks.System(effect, liquid) is { } ground)
            {
                foreach (ref var particle in ground.Particles)
                {
                    particle.RemainingLifetime = LingerSeconds;
                }
            }

            _onetime = false;
        }
        else
        {
            _timer += deltaTime;
        }
    }
}

/// <summary>
/// A summon's charge-up: the two charge systems and the finish run for the charge time, the finish starts after
/// it, all three take the colour of the index (0 to 2; another index keeps the template's colours), and every
/// system plays.
/// </summary>
public sealed class SummonChargeHook(int colorIndex, float preTime, Vector4[] colors) : IEffectHook
{
    public const string Kind = "summonCharge";
    private static readonly string[] Charged = ["charge_1", "charge_2", "finish"];

    public int ColorIndex { get; set; } = colorIndex;

    public static SummonChargeHook FromJson(JsonElement e)
    {
        var colors = new List<Vector4>();
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("colors", out var list))
        {
            colors.AddRange(list.EnumerateArray().Select(EffectJson.ReadColor));
        }

        return new SummonChargeHook((int)EffectTemplateHooks.Number(e, "colorIndex", 0f), EffectTemplateHooks.Number(e, "preTime", 1f), [.. colors]);
    }

    public void OnSpawn(EffectInstance effect)
    {
        foreach (var name in Charged)
        {
            if (EffectTemplateHooks.System(effect, name) is not { } system)
            {
                continue;
            }

            system.Settings.Duration = preTime;
            if (name == "finish")
            {
                system.Settings.StartDelay = preTime;
            }

            if ((uint)ColorIndex < 3 && ColorIndex < colors.Length)
            {
                system.Settings.StartColorA = colors[ColorIndex];
                system.Settings.StartColorB = colors[ColorIndex];
            }
        }

        effect.Play();
    }

    public void OnDespawn(EffectInstance effect) => effect.Stop(clear: true);

    public void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime)
    {
    }
}

/// <summary>
/// A conversion ring timed to the charge: the first and third circles live for the charge time, the second circle
/// and both lights start after it, and the third circle sinks so its particles reach the ground as they die.
/// </summary>
public sealed class ConversionHook(float preTime) : IEffectHook
{
    public const string Kind = "conversion";

    public static ConversionHook FromJson(JsonElement e) => new(EffectTemplateHooks.Number(e, "preTime", 1f));

    public void OnSpawn(EffectInstance effect)
    {
        var time = new FloatRange(preTime);
        foreach (var name in (ReadOnlySpan<string>)["circle1", "circle3"])
        {
            EffectTemplateHooks.System(effect, name)?.Settings.StartLifetime = time;
        }

        foreach (var name in (ReadOnlySpan<string>)["circle2", "light1", "light2"])
        {
            EffectTemplateHooks.System(effect, name)?.Settings.StartDelay = preTime;
        }

        if (EffectTemplateHooks.System(effect, "circle3") is { } sinking && preTime > 0f)
        {
            var v = sinking.Settings.VelocityOverLifetime;
            sinking.Settings.VelocityOverLifetime = v with { Y = -sinking.WorldPosition.Y / preTime };
        }

        effect.Play();
    }

    public void OnDespawn(EffectInstance effect) => effect.Stop(clear: true);

    public void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime)
    {
    }
}

/// <summary>Keeps the effect upright in the world whatever rotation it was placed with.</summary>
public sealed class LockRotationHook : IEffectHook
{
    public const string Kind = "lockRotation";

    public void OnSpawn(EffectInstance effect) => effect.Rotation = Quaternion.Identity;

    public void OnDespawn(EffectInstance effect)
    {
    }

    public void OnUpdate(EffectInstance effect, float deltaTime, float unscaledDeltaTime) => effect.Rotation = Quaternion.Identity;
}
