using System.Numerics;
using Warhost.BattleView.Effects;
using Warhost.Engine.Particles;
using Warhost.Engine.Resources;
using Warhost.Engine.Ui;
using Warhost.Ui.Effects.UIRemesh;

namespace Warhost.Ui.Rewards;

/// <summary>
/// What a chest model throws off as it opens, drawn inside the canvas so it sorts with the pop-up: the battle's chest
/// burst (flash, ring, sparks and glints) from the open chest, a streak behind the flying lid, and a glint that shoots
/// from the chest up to where the cards appear. Everything moves on unscaled time, as the chest does.
/// </summary>
public sealed class ChestEffects : UiComponent, IUiUpdatable, IUiFrameStep
{
    /// <summary>UI units per battle unit: the battle's chest burst at the size of the chest on screen.</summary>
    public const float UnitsToUi = 110f;

    public const string BurstTemplate = "fx_chest_open";
    public const string GlintTemplate = "trail_meteor";

    /// <summary>Seconds the glint takes from the chest to the cards.</summary>
    public const float GlintSeconds = 0.45f;

    private static readonly Lazy<EffectLibrary?> Library = new(LoadLibrary);
    private static int _nextRendererId = 4_100;

    // The burst is advanced by its UI generator; the glint's trail by this world.
    private readonly ParticleWorld _burstWorld = new(seed: 7);
    private readonly ParticleWorld _glintWorld = new(seed: 11);
    private ChestController _chest = null!;
    private float _glintTime = -1f;
    private float _unscaled;

    /// <summary>Draws the sparks, with the soft glow picture.</summary>
    public UIMeshRenderer SparkRenderer { get; private set; } = null!;

    /// <summary>Draws the streaks, plain.</summary>
    public UIMeshRenderer StreakRenderer { get; private set; } = null!;

    public UIParticle? Burst { get; private set; }

    public UITrail LidTrail { get; private set; } = null!;

    public UITrailRenderer? GlintTrail { get; private set; }

    public EffectInstance? Glint { get; private set; }

    /// <summary>Whether the burst has been let off.</summary>
    public bool BurstPlayed { get; private set; }

    /// <summary>Puts the effects on a chest model: the streak renderer behind the chest, the sparks over it.</summary>
    public static ChestEffects Attach(ChestController chest)
    {
        ArgumentNullException.ThrowIfNull(chest);
        var root = chest.RectTransform;
        var effects = root.AddComponent<ChestEffects>();
        effects._chest = chest;

        // One renderer per picture: ids are taken fresh for every model, so two chests never share one.
        var streaks = ShellArt.Stretched(root, "ChestStreaks");
        streaks.SetSiblingIndex(chest.ChestBox.GetSiblingIndex());
        effects.StreakRenderer = streaks.AddComponent<UIMeshRenderer>();
        effects.StreakRenderer.Register(Interlocked.Increment(ref _nextRendererId));
        var sparks = ShellArt.Stretched(root, "ChestSparks");
        sparks.SetSiblingIndex(chest.ChestBox.GetSiblingIndex() + 1);
        effects.SparkRenderer = sparks.AddComponent<UIMeshRenderer>();
        effects.SparkRenderer.Register(Interlocked.Increment(ref _nextRendererId));
        effects.SparkRenderer.MainSprite = ShellArt.Sprite(ShellArt.UiAtlas, "glow");

        effects.LidTrail = chest.Lid.AddComponent<UITrail>();
        effects.LidTrail.trailRenderer = new UiTrailSettings
        {
            LifeTime = 0.3f,
            StartWidth = 90f,
            WidthCurve = new FloatCurve([(0f, 1f), (0.3f, 0f)]),
            MinDistance = 12f,
            Color = new ColorGradient([(0f, new Vector4(1f, 0.92f, 0.6f, 0.75f)), (0.3f, new Vector4(1f, 0.8f, 0.4f, 0f))]),
        };
        effects.LidTrail.Join(effects.StreakRenderer.id);

        if (Library.Value is { } library)
        {
            if (library.TryGet(BurstTemplate, out var burst))
            {
                effects.Burst = sparks.AddComponent<UIParticle>();
                effects.Burst._particleSystem = effects._burstWorld.CreateInstance(burst);
                effects.Burst.UnitsToUi = UnitsToUi;
                effects.Burst.Join(effects.SparkRenderer.id);
            }

            if (library.TryGet(GlintTemplate, out var glint) && glint.Trails.Count > 0)
            {
                effects.Glint = effects._glintWorld.CreateInstance(glint);
                effects.Glint.Stop(clear: true);
                foreach (var trail in effects.Glint.Trails)
                {
                    trail.Emitting = false;
                }

                var glintNode = ShellArt.Stretched(root, "GlintTrail");
                effects.GlintTrail = glintNode.AddComponent<UITrailRenderer>();
                effects.GlintTrail.trailRenderer = effects.Glint.Trails[0];
                effects.GlintTrail.UnitsToUi = UnitsToUi;
            }
        }

        chest.OpenFinishEvent += effects.Play;
        return effects;
    }

    /// <summary>The lid is off: the burst goes up from the chest and the glint sets off for the cards.</summary>
    public void Play()
    {
        BurstPlayed = true;
        if (Burst?._particleSystem is { } burst)
        {
            burst.Position = ToEffect(_chest.ChestBox.Position);
            burst.Play();
        }

        if (Glint is not null)
        {
            _glintTime = 0f;
            Glint.Position = ToEffect(_chest.ChestBox.Position);
            foreach (var trail in Glint.Trails)
            {
                trail.Clear();
                trail.Emitting = true;
            }
        }
    }

    // The chest's own clock: the UI update's unscaled time, taken before the frame's effect steps.
    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => _unscaled += unscaledDeltaTime;

    public void FrameStep(float scaledDeltaTime)
    {
        var unscaled = _unscaled > 0f ? _unscaled : scaledDeltaTime;
        _unscaled = 0f;
        SparkRenderer.SetUnscaledDeltaTime(unscaled);
        StreakRenderer.SetUnscaledDeltaTime(unscaled);
        if (Glint is null)
        {
            return;
        }

        if (_glintTime >= 0f)
        {
            _glintTime += unscaled;
            var t = Math.Clamp(_glintTime / GlintSeconds, 0f, 1f);
            var from = _chest.ChestBox.Position;
            var to = _chest.rewardLocator.Position;

            // Up on a sideways arc, easing into the cards' place.
            var eased = 1f - ((1f - t) * (1f - t));
            var side = MathF.Sin(t * MathF.PI) * 140f;
            Glint.Position = ToEffect(Vector2.Lerp(from, to, eased) + new Vector2(side, 0f));
            if (t >= 1f)
            {
                _glintTime = -1f;
                foreach (var trail in Glint.Trails)
                {
                    trail.Emitting = false;
                }
            }
        }

        _glintWorld.Update(unscaled, unscaled);
    }

    private static Vector3 ToEffect(Vector2 uiWorld) => new(uiWorld / UnitsToUi, 0f);

    private static EffectLibrary? LoadLibrary()
    {
        try
        {
            return EffectLibrary.Load(Path.Combine(TextResources.Root, ParticleEffectSystem.TemplatesResource), EffectTemplateHooks.CreateRegistry());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException)
        {
            // The chest still opens without its burst when the effect data is missing.
            Warhost.Engine.Logging.Log.Error(ChestController.LogCategory, "chest effects unavailable: " + e.Message);
            return null;
        }
    }
}
