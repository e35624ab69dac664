/*
 * Turns effect JSON into ready templates and hands them out by name. Load reads a file and passes
 * its text to Parse, which walks the "templates" object and has ReadTemplate build each entry from
 * its systems, trails and hooks. Values are converted by EffectJson, and the EffectTemplate
 * constructor then checks parent indices and hook kinds against the registry. A game's own hook
 * kinds must therefore be registered before parsing. A failure stops the whole load, so no partly
 * filled library is returned.
 */
using System.Text.Json;

namespace Warhost.Engine.Particles;

/// <summary>
/// The effect templates by name, read from JSON: { "templates": { "name": { "systems": [...], "trails": [...],
/// "hooks": [...] } } }. Unknown fields are refused, so a misspelt setting is found when the data loads.
/// </summary>
public sealed class EffectLibrary
{
    /// <summary>
    /// Must stay in step with the switch in ReadSystem. A name with a case but no entry here is
    /// refused before the switch sees it; one listed here without a case is accepted and silently
    /// ignored.
    /// </summary>
    private static readonly HashSet<string> SystemFields =
    [
        "name", "parent", "localPosition", "localRotation", "duration", "looping", "startDelay", "startLifetime",
        "startSpeed", "startSize", "startRotation", "angularVelocity", "startColor", "gravity", "drag",
        "simulationSpace", "maxParticles", "unscaledTime", "lockWorldRotation", "emitScale", "emission", "shape",
        "velocityOverLifetime", "orbital", "colorOverLifetime", "sizeOverLifetime", "renderer",
    ];

    /// <summary>
    /// The counterpart for ReadTrail: a new trail setting needs both an entry here and a read
    /// there.
    /// </summary>
    private static readonly HashSet<string> TrailFields =
    [
        "name", "lifetime", "minVertexDistance", "widthStart", "widthEnd", "color", "texture", "blend", "maxPoints", "localPosition",
    ];

    private readonly Dictionary<string, EffectTemplate> _templates;

    /// <summary>
    /// Keeps the dictionary it is given without copying. Being private, it leaves Parse as the way
    /// to get a library.
    /// </summary>
    private EffectLibrary(Dictionary<string, EffectTemplate> templates) => _templates = templates;

    public IReadOnlyDictionary<string, EffectTemplate> Templates => _templates;

    /// <summary>
    /// For names that must exist; use TryGet where a missing effect is acceptable.
    /// </summary>
    public EffectTemplate Get(string name) =>
        _templates.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No effect template named '{name}'.");

    /// <summary>
    /// On false the template is null despite its non-nullable type, so test the result before using
    /// it.
    /// </summary>
    public bool TryGet(string name, out EffectTemplate template) => _templates.TryGetValue(name, out template!);

    /// <summary>
    /// Errors from reading the file itself pass through as they are; they are not turned into
    /// EffectDataException.
    /// </summary>
    public static EffectLibrary Load(string path, EffectHookRegistry? registry = null) =>
        Parse(File.ReadAllText(path), registry);

    public static EffectLibrary Parse(string json, EffectHookRegistry? registry = null)
    {
        // Each template keeps this registry and uses it again whenever an instance makes its
        // hooks, so it matters beyond loading.
        registry ??= EffectHookRegistry.Default;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new EffectDataException("The effect data is not valid JSON: " + e.Message);
        }

        // Elements read from the document are unusable once it is disposed, so whatever a template
        // keeps must be converted to plain values or cloned inside this block.
        using (doc)
        {
            var templates = new Dictionary<string, EffectTemplate>(StringComparer.Ordinal);
            foreach (var t in doc.RootElement.GetProperty("templates").EnumerateObject())
            {
                // Adds the effect's name to errors from the JSON reader: a wrong value kind, a
                // number that does not fit, a missing required property or a list that is too
                // short. For example, "duration": "2" makes GetSingle throw
                // InvalidOperationException, which comes out as EffectDataException. An
                // EffectDataException thrown deeper down is not matched by the filter and passes
                // unchanged.
                try
                {
                    // Add throws on a repeated name, where the indexer would quietly replace the
                    // first template.
                    templates.Add(t.Name, ReadTemplate(t.Name, t.Value, registry));
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException)
                {
                    throw new EffectDataException($"Effect '{t.Name}': {e.Message}");
                }
            }

            return new EffectLibrary(templates);
        }
    }

    private static EffectTemplate ReadTemplate(string name, JsonElement e, EffectHookRegistry registry)
    {
        var systems = new List<EmitterSettings>();
        if (e.TryGetProperty("systems", out var list))
        {
            foreach (var s in list.EnumerateArray())
            {
                // The list being filled doubles as the set of allowed parents. The current system
                // is not in it yet, so it cannot name itself or a later one.
                systems.Add(ReadSystem(name, s, systems));
            }
        }

        var trails = new List<TrailSettings>();
        if (e.TryGetProperty("trails", out var trailList))
        {
            foreach (var t in trailList.EnumerateArray())
            {
                trails.Add(ReadTrail(name, t));
            }
        }

        var hooks = new List<EffectHookSpec>();
        if (e.TryGetProperty("hooks", out var hookList))
        {
            foreach (var h in hookList.EnumerateArray())
            {
                // The clone lets the settings outlive the document, because hook factories read
                // them later, when an instance is made. Loading checks the kind alone; a bad value
                // inside the settings shows up at that first creation.
                hooks.Add(new EffectHookSpec(h.GetProperty("kind").GetString() ?? "", h.Clone()));
            }
        }

        // Hooks by themselves are not enough, as the effect would have nothing to show.
        if (systems.Count == 0 && trails.Count == 0)
        {
            throw new EffectDataException($"Effect '{name}' has neither systems nor trails.");
        }

        return new EffectTemplate(name, systems, trails, hooks, registry);
    }

    /// <summary>
    /// Starts from the defaults of EmitterSettings and overwrites just the settings present in the
    /// data. If a setting is repeated, the last one wins.
    /// </summary>
    private static EmitterSettings ReadSystem(string effect, JsonElement e, List<EmitterSettings> earlier)
    {
        CheckFields(effect, e, SystemFields);
        var s = new EmitterSettings();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": s.Name = v.GetString() ?? ""; break;
                case "parent": s.Parent = ParentIndex(effect, v.GetString() ?? "", earlier); break;
                case "localPosition": s.LocalPosition = EffectJson.ReadVector(v); break;
                case "localRotation": s.LocalRotation = EffectJson.ReadEuler(v); break;
                case "duration": s.Duration = v.GetSingle(); break;
                case "looping": s.Looping = v.GetBoolean(); break;
                case "startDelay": s.StartDelay = v.GetSingle(); break;
                case "startLifetime": s.StartLifetime = EffectJson.ReadRange(v); break;
                case "startSpeed": s.StartSpeed = EffectJson.ReadRange(v); break;
                case "startSize": s.StartSize = EffectJson.ReadRange(v); break;
                case "startRotation": s.StartRotation = EffectJson.ReadRange(v); break;
                case "angularVelocity": s.AngularVelocity = EffectJson.ReadRange(v); break;
                case "startColor":
                    // One colour fills both ends. A list gives its first and last entries, so
                    // ["#FF0000", "#00FF00"] sets A to red and B to green, and entries between are
                    // ignored. An empty list throws at the index and is reported by Parse.
                    s.StartColorA = EffectJson.ReadColor(v.ValueKind == JsonValueKind.Array ? v[0] : v);
                    s.StartColorB = EffectJson.ReadColor(v.ValueKind == JsonValueKind.Array ? v[v.GetArrayLength() - 1] : v);
                    break;
                case "gravity": s.GravityModifier = v.GetSingle(); break;
                case "drag": s.Drag = v.GetSingle(); break;
                case "simulationSpace": s.SimulationSpace = EffectJson.ReadEnum<SimulationSpace>(v); break;
                // Zero and negative limits are raised to 1.
                case "maxParticles": s.MaxParticles = Math.Max(1, v.GetInt32()); break;
                case "unscaledTime": s.UnscaledTime = v.GetBoolean(); break;
                case "lockWorldRotation": s.LockWorldRotation = v.GetBoolean(); break;
                case "emitScale": s.EmitScale = v.GetSingle(); break;
                case "emission": ReadEmission(s, v); break;
                case "shape": s.Shape = ReadShape(v); break;
                case "velocityOverLifetime": s.VelocityOverLifetime = EffectJson.ReadVector(v); break;
                case "orbital": s.OrbitalVelocity = v.GetSingle(); break;
                case "colorOverLifetime": s.ColorOverLifetime = EffectJson.ReadGradient(v); break;
                case "sizeOverLifetime": s.SizeOverLifetime = EffectJson.ReadCurve(v); break;
                case "renderer": s.Renderer = ReadRenderer(v); break;
            }
        }

        return s;
    }

    /// <summary>
    /// Writes into the settings instead of returning a value, so an emission with bursts alone
    /// leaves the rate at its default, and the other way round.
    /// </summary>
    private static void ReadEmission(EmitterSettings s, JsonElement e)
    {
        if (e.TryGetProperty("rate", out var rate))
        {
            s.RateOverTime = rate.GetSingle();
        }

        if (e.TryGetProperty("bursts", out var bursts))
        {
            // ToList runs the query now; left lazy, it would read the document after its disposal.
            // A burst must have a count: { "count": [5, 10] } becomes a burst at time 0 with the
            // range 5 to 10, one cycle and interval 0.
            s.Bursts = bursts.EnumerateArray().Select(b => new EmissionBurst(
                b.TryGetProperty("time", out var t) ? t.GetSingle() : 0f,
                EffectJson.ReadRange(b.GetProperty("count")),
                b.TryGetProperty("cycles", out var c) ? c.GetInt32() : 1,
                b.TryGetProperty("interval", out var i) ? i.GetSingle() : 0f)).ToList();
        }
    }

    /// <summary>
    /// Replaces the whole shape, so the fallbacks here apply once "shape" is present at all: {
    /// "radius": 2 } gives a sphere of radius 2 with angle 25 and thickness 1. Without "shape", the
    /// default of EmitterSettings stands.
    /// </summary>
    private static EmitterShape ReadShape(JsonElement e) => new()
    {
        Kind = e.TryGetProperty("type", out var t) ? EffectJson.ReadEnum<EmitterShapeKind>(t) : EmitterShapeKind.Sphere,
        Radius = e.TryGetProperty("radius", out var r) ? r.GetSingle() : 0f,
        Angle = e.TryGetProperty("angle", out var a) ? a.GetSingle() : 25f,
        Thickness = e.TryGetProperty("thickness", out var th) ? th.GetSingle() : 1f,
        BoxSize = e.TryGetProperty("box", out var b) ? EffectJson.ReadVector(b) : System.Numerics.Vector3.One,
        RandomDirection = e.TryGetProperty("randomDirection", out var rd) ? rd.GetSingle() : 0f,
    };

    /// <summary>
    /// Works like ReadShape: an empty object yields soft, additive billboards, while leaving
    /// "renderer" out keeps the default of EmitterSettings.
    /// </summary>
    private static ParticleRendererSettings ReadRenderer(JsonElement e) => new()
    {
        Texture = e.TryGetProperty("texture", out var t) ? EffectJson.ReadEnum<ParticleTexture>(t) : ParticleTexture.Soft,
        Blend = e.TryGetProperty("blend", out var b) ? EffectJson.ReadEnum<ParticleBlend>(b) : ParticleBlend.Additive,
        Mode = e.TryGetProperty("mode", out var m) ? EffectJson.ReadEnum<ParticleRenderMode>(m) : ParticleRenderMode.Billboard,
        LengthScale = e.TryGetProperty("lengthScale", out var l) ? l.GetSingle() : 2f,
        SpeedScale = e.TryGetProperty("speedScale", out var sp) ? sp.GetSingle() : 0.05f,
    };

    /// <summary>
    /// Trail defaults are set here, field by field, unlike those of systems. An empty object is a
    /// valid trail: white, narrowing from 0.3 to 0, with at most 48 points.
    /// </summary>
    private static TrailSettings ReadTrail(string effect, JsonElement e)
    {
        CheckFields(effect, e, TrailFields);
        return new TrailSettings
        {
            Name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
            Lifetime = e.TryGetProperty("lifetime", out var l) ? l.GetSingle() : 0.25f,
            MinVertexDistance = e.TryGetProperty("minVertexDistance", out var d) ? d.GetSingle() : 0.15f,
            WidthStart = e.TryGetProperty("widthStart", out var ws) ? ws.GetSingle() : 0.3f,
            WidthEnd = e.TryGetProperty("widthEnd", out var we) ? we.GetSingle() : 0f,
            Color = e.TryGetProperty("color", out var c) ? EffectJson.ReadGradient(c) : ColorGradient.White,
            Texture = e.TryGetProperty("texture", out var t) ? EffectJson.ReadEnum<ParticleTexture>(t) : ParticleTexture.Soft,
            Blend = e.TryGetProperty("blend", out var b) ? EffectJson.ReadEnum<ParticleBlend>(b) : ParticleBlend.Additive,
            MaxPoints = e.TryGetProperty("maxPoints", out var mp) ? mp.GetInt32() : 48,
            LocalPosition = e.TryGetProperty("localPosition", out var lp) ? EffectJson.ReadVector(lp) : default,
        };
    }

    /// <summary>
    /// Gives the position of the first earlier system with that name, matched by exact case. If
    /// "core" is read first and "sparks" names it as parent, the result is 0. Searching earlier
    /// systems alone also keeps the order EffectTemplate demands, parent before child.
    /// </summary>
    private static int ParentIndex(string effect, string parent, List<EmitterSettings> earlier)
    {
        var index = earlier.FindIndex(s => s.Name == parent);
        return index >= 0 ? index : throw new EffectDataException($"Effect '{effect}': the parent '{parent}' is not an earlier system.");
    }

    /// <summary>
    /// Compares the names directly on the object, case included, so "Duration" is refused where
    /// "duration" passes. Nested objects are not descended into.
    /// </summary>
    private static void CheckFields(string effect, JsonElement e, HashSet<string> known)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (!known.Contains(p.Name))
            {
                throw new EffectDataException($"Effect '{effect}': unknown setting '{p.Name}'.");
            }
        }
    }
}
