/*
 * Turns JSON effect rows into the dictionaries in which the effect system looks rows up by integer
 * id. Load walks one array per table, and each row passes through the small field readers and then
 * Add, which rejects a repeated key. A name field becomes either a standing EffectInstance,
 * through Instance or Instances, or a bare EffectTemplate, through Template. Standing instances
 * are cached in _standing for the life of the loader, so rows of different tables that name one
 * template get the same instance. LoadSummonViews is static and needs neither the library nor the
 * world.
 */
using System.Text.Json;
using Warhost.BattleView.Summons;
using Warhost.Engine.Particles;

namespace Warhost.BattleView.Effects;

/// <summary>
/// Reads the effect rows ("effects.json") against a template library. Emission fields become standing effects
/// made once in the particle world (one per template, shared by every row that names it); the others stay
/// templates for the pool. Faults (an unknown template, a repeated key, a malformed field) throw
/// <see cref="EffectDataException"/>.
/// </summary>
public sealed class EffectTablesLoader
{
    private readonly EffectLibrary _library;
    private readonly ParticleWorld _world;
    /// <summary>
    /// Keyed by template name with ordinal comparison. Instance and InstanceOf both fill it, so a
    /// name used in a single field and in a list still yields one instance.
    /// </summary>
    private readonly Dictionary<string, EffectInstance> _standing = new(StringComparer.Ordinal);

    public EffectTablesLoader(EffectLibrary library, ParticleWorld world)
    {
        _library = library;
        _world = world;
    }

    /// <summary>
    /// A fault in any row throws out of the whole load, so the caller gets complete tables or none.
    /// Standing effects created before the fault stay in the world and in _standing.
    /// </summary>
    public ParticleEffectSystem.EffectTables Load(string json)
    {
        // The document is disposed on return, so no JsonElement may be stored in a row; the
        // readers hand back strings, numbers and effects instead.
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var tables = new ParticleEffectSystem.EffectTables();
        foreach (var row in Rows(root, "soldierEffects"))
        {
            // Read before the row is built because its length fixes how many entries
            // DiedEffectCount must have.
            var died = Instances(row, "DiedEffect");
            // The field names, such as "SpwanEffectCount" and "MoveEffectInterial", must match the
            // data letter for letter. Changing one only here raises no error: the lookup misses
            // and the fallback, 10 or 0.2, is used for every row.
            Add(tables.Soldiers, Int(row, "SoldierID"), new ParticleEffectSystem.SoldierEffectConfig
            {
                Name = Text(row, "Name"),
                SoldierID = Int(row, "SoldierID"),
                SpawnEffect = Instance(row, "SpawnEffect"),
                SpawnEffectCount = Int(row, "SpwanEffectCount", 10),
                MoveEffect = Instance(row, "MoveEffect"),
                MoveEffectCount = Int(row, "MoveEffectCount", 4),
                MoveEffectInterval = Float(row, "MoveEffectInterial", 0.2f),
                HurtEffect = Instance(row, "HurtEffect"),
                HurtEffectCount = Int(row, "HurtEffectCount", 10),
                DiedEffect = died,
                DiedEffectCount = Counts(row, "DiedEffectCount", died.Length),
            }, "soldierEffects");
        }

        foreach (var row in Rows(root, "projectileEffects"))
        {
            // Both lists are read first, since each has its own count list that must match it in
            // length.
            var shots = Instances(row, "ShootEffects");
            var hits = Instances(row, "HitEffect");
            Add(tables.Projectiles, Int(row, "ProjectileID"), new ParticleEffectSystem.ProjectileEffectConfig
            {
                Name = Text(row, "Name"),
                ProjectileID = Int(row, "ProjectileID"),
                ShootEffects = shots,
                ShootEffectCount = Counts(row, "ShootEffectCount", shots.Length),
                MoveEffect = Instance(row, "MoveEffect"),
                MoveEffectCount = Int(row, "MoveEffectCount", 1),
                MoveEffectInterval = Float(row, "MoveEffectInterial", 0.1f),
                MoveTrailPrefab = Template(row, "MoveTrailPrefab"),
                HitEffect = hits,
                HitEffectCount = Counts(row, "HitEffectCount", hits.Length),
                DiedEffect = Instance(row, "DiedEffect"),
                DiedEffectCount = Int(row, "DiedEffectCount", 20),
            }, "projectileEffects");
        }

        foreach (var row in Rows(root, "skillEffects"))
        {
            Add(tables.Skills, Int(row, "SkillID"), new ParticleEffectSystem.SkillEffectConfig
            {
                Name = Text(row, "Name"),
                SkillID = Int(row, "SkillID"),
                AttackEffect = Instance(row, "AttackEffect"),
                AttackEffectCount = Int(row, "AttackEffectCount", 10),
            }, "skillEffects");
        }

        foreach (var row in Rows(root, "buffEffects"))
        {
            var position = Text(row, "effectPosition");
            // An empty or missing position means Root. Other names must match the enum's case,
            // because ignoreCase is false.
            if (!Enum.TryParse<ParticleEffectSystem.BuffEffectConfig.EffectPosition>(position.Length == 0 ? "Root" : position, false, out var place))
            {
                throw new EffectDataException($"buffEffects: unknown effectPosition \"{position}\"");
            }

            Add(tables.Buffs, Int(row, "BuffOrSummonID"), new ParticleEffectSystem.BuffEffectConfig
            {
                Name = Text(row, "Name"),
                BuffOrSummonID = Int(row, "BuffOrSummonID"),
                effectPosition = place,
                BuffPartilceSystemPrefab = Template(row, "BuffPartilceSystemPrefab"),
            }, "buffEffects");
        }

        foreach (var row in Rows(root, "gameEffects"))
        {
            var effects = Instances(row, "Effect");
            Add(tables.GameEffects, Int(row, "VFXID"), new ParticleEffectSystem.GameEffectConfig
            {
                Name = Text(row, "Name"),
                VFXID = Int(row, "VFXID"),
                Effect = effects,
                EffectCount = Counts(row, "EffectCount", effects.Length),
            }, "gameEffects");
        }

        foreach (var row in Rows(root, "source2TargetEffects"))
        {
            // These three stay templates because each event spawns its own pooled copies, and
            // several movers of one row can be in flight at once; a shared standing instance could
            // hold only one position.
            Add(tables.Source2Target, Int(row, "EffectID"), new ParticleEffectSystem.Source2TargetEffectConfig
            {
                Name = Text(row, "Name"),
                EffectID = Int(row, "EffectID"),
                SourceEffect = Template(row, "SourceEffect"),
                MoveEffect = Template(row, "MoveEffect"),
                TargetPosEffect = Template(row, "TargetPosEffect"),
            }, "source2TargetEffects");
        }

        foreach (var row in Rows(root, "spawnAndForgetEffects"))
        {
            Add(tables.SpawnAndForget, Int(row, "EffectID"), new ParticleEffectSystem.SpawnEffectAndForgetConfig
            {
                Name = Text(row, "Name"),
                EffectID = Int(row, "EffectID"),
                Effect = Template(row, "Effect"),
            }, "spawnAndForgetEffects");
        }

        return tables;
    }

    /// <summary>The summon view rows: VFX id to trap or soldier.</summary>
    public static SummonManager.SummonViewConfig[] LoadSummonViews(string json)
    {
        // Rows keep their order in a plain array and do not go through Add, so a repeated
        // SummonVFXID reaches the caller.
        using var document = JsonDocument.Parse(json);
        var rows = new List<SummonManager.SummonViewConfig>();
        foreach (var row in Rows(document.RootElement, "summonViews"))
        {
            var type = Text(row, "summonType");
            // There is no default here, unlike effectPosition: a missing summonType reads as an
            // empty string, fails to parse and throws.
            if (!Enum.TryParse<SummonManager.SummonType>(type, false, out var kind))
            {
                throw new EffectDataException($"summonViews: unknown summonType \"{type}\"");
            }

            rows.Add(new SummonManager.SummonViewConfig { SummonVFXID = Int(row, "SummonVFXID"), summonType = kind });
        }

        return [.. rows];
    }

    /// <summary>
    /// A missing table, or one that is not an array, counts as having no rows, so a data file may
    /// leave out tables it does not use.
    /// </summary>
    private static IEnumerable<JsonElement> Rows(JsonElement root, string table) =>
        root.TryGetProperty(table, out var rows) && rows.ValueKind == JsonValueKind.Array ? rows.EnumerateArray() : [];

    /// <summary>
    /// A missing id field reads as 0, so one row without an id lands under key 0 and a second one
    /// in the same table throws as a repeat.
    /// </summary>
    private static void Add<T>(Dictionary<int, T> map, int key, T row, string table)
    {
        if (!map.TryAdd(key, row))
        {
            throw new EffectDataException($"{table}: the key {key} appears twice");
        }
    }

    /// <summary>
    /// Missing, null and non-string values all become an empty string, which Template then takes as
    /// "no effect".
    /// </summary>
    private static string Text(JsonElement row, string field) =>
        row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Only a missing or null field gives the fallback. A present value must be a whole number in
    /// int range: 2.5 or the string "10" throws rather than falling back.
    /// </summary>
    private static int Int(JsonElement row, string field, int fallback = 0)
    {
        if (!row.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i
            : throw new EffectDataException($"{field}: an integer is needed, not {v.GetRawText()}");
    }

    /// <summary>
    /// Anything but a JSON number gives the fallback, a quoted "0.2" included.
    /// </summary>
    private static float Float(JsonElement row, string field, float fallback) =>
        row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Pairs a count list with its effect list by index, so the result has exactly as many entries
    /// as there are effects.
    /// </summary>
    private static int[] Counts(JsonElement row, string field, int expected)
    {
        var counts = new int[expected];
        // With no effects the field may be missing, and the empty array is returned.
        if (row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var c in v.EnumerateArray())
            {
                // Stops writes past the array so that a list that is too long reaches the length
                // check below. With 2 effects and counts [5, 3, 1], two are stored and then "3
                // counts for 2 effects" is thrown.
                if (i < expected)
                {
                    counts[i++] = c.GetInt32();
                }
            }

            if (v.GetArrayLength() != expected)
            {
                throw new EffectDataException($"{field}: {v.GetArrayLength()} counts for {expected} effects");
            }
        }
        else if (expected > 0)
        {
            throw new EffectDataException($"{field}: counts are missing for {expected} effects");
        }

        return counts;
    }

    /// <summary>
    /// No name gives null, meaning the row has no such effect; a name the library lacks throws, so
    /// a misspelled name is caught at load and not in battle.
    /// </summary>
    private EffectTemplate? Template(JsonElement row, string field)
    {
        var name = Text(row, field);
        if (name.Length == 0)
        {
            return null;
        }

        return _library.TryGet(name, out var template)
            ? template
            : throw new EffectDataException($"{field}: no effect template is named \"{name}\"");
    }

    private EffectInstance? Instance(JsonElement row, string field)
    {
        var template = Template(row, field);
        if (template is null)
        {
            return null;
        }

        // Creates the instance on first use only. Its users share one pose, so they must place it
        // anew before each burst.
        if (!_standing.TryGetValue(template.Name, out var instance))
        {
            instance = _world.CreateInstance(template);
            _standing.Add(template.Name, instance);
        }

        return instance;
    }

    /// <summary>
    /// Empty names keep their place as null, so indexes still line up with the counts: ["a", "",
    /// "b"] gives three slots with the middle one null, and its count list needs three entries too.
    /// </summary>
    private EffectInstance?[] Instances(JsonElement row, string field)
    {
        if (!row.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            // A missing list is empty, for which Counts asks no count field.
            return [];
        }

        var list = new EffectInstance?[v.GetArrayLength()];
        var i = 0;
        foreach (var name in v.EnumerateArray())
        {
            var text = name.ValueKind == JsonValueKind.String ? name.GetString()! : "";
            list[i++] = text.Length == 0 ? null : InstanceOf(text, field);
        }

        return list;
    }

    /// <summary>
    /// Same cache as Instance, but the name must not be empty, which Instances checks before
    /// calling.
    /// </summary>
    private EffectInstance InstanceOf(string name, string field)
    {
        if (!_library.TryGet(name, out var template))
        {
            throw new EffectDataException($"{field}: no effect template is named \"{name}\"");
        }

        if (!_standing.TryGetValue(name, out var instance))
        {
            instance = _world.CreateInstance(template);
            _standing.Add(name, instance);
        }

        return instance;
    }
}
