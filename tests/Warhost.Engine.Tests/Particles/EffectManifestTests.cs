/*
 * Cross-checks the effect rows, the effect templates and the game's config columns, so that a
 * missing link shows up here and not as an effect that fails to appear. Both JSON files are loaded
 * once into static fields that the tests only read. Two tests compare names and ids through Keys
 * and AssertCovered; the third plays the templates one after another in a particle world. Problems
 * are mostly gathered into a list before asserting, so one run reports them together.
 */
using System.Numerics;
using System.Text.Json;
using Warhost.Engine.Particles;
using Warhost.Engine.Tests.Audio;

namespace Warhost.Engine.Tests.Particles;

/// <summary>The shipped effect data against the ids the tables and the game use.</summary>
public sealed class EffectManifestTests
{
    /// <summary>
    /// Row fields that hold a template name or an array of them. They are matched exactly against
    /// the JSON, odd spelling included, and a field not listed here is passed over unchecked.
    /// </summary>
    private static readonly string[] TemplateFields =
    [
        "SpawnEffect", "MoveEffect", "HurtEffect", "DiedEffect", "ShootEffects", "MoveTrailPrefab", "HitEffect", "AttackEffect",
        "BuffPartilceSystemPrefab", "Effect", "SourceEffect", "TargetPosEffect",
    ];

    private static readonly EffectLibrary Library = EffectLibrary.Load(RepositoryAssets.Path("Effects/templates.json"));

    /// <summary>
    /// The document is left undisposed on purpose, since its RootElement reads from the document's
    /// own memory.
    /// </summary>
    private static readonly JsonElement Rows = JsonDocument.Parse(File.ReadAllText(RepositoryAssets.Path("Effects/effects.json"))).RootElement;

    /// <summary>
    /// Collects a table's ids and fails on a repeated one, which the set alone would swallow; a
    /// missing table or key throws.
    /// </summary>
    private static HashSet<int> Keys(string table, string key)
    {
        var keys = new HashSet<int>();
        foreach (var row in Rows.GetProperty(table).EnumerateArray())
        {
            Assert.True(keys.Add(row.GetProperty(key).GetInt32()), $"{table} holds {key} {row.GetProperty(key)} twice");
        }

        return keys;
    }

    /// <summary>
    /// Ids of zero or less count as "no effect" and are skipped: ids 0, 5, 5, 9 against a row for 5
    /// report only 9.
    /// </summary>
    private static void AssertCovered(IEnumerable<int> ids, HashSet<int> rows, string what)
    {
        var missing = ids.Where(id => id > 0 && !rows.Contains(id)).Distinct().ToList();
        Assert.True(missing.Count == 0, $"no {what} row for: {string.Join(", ", missing)}");
    }

    [Fact]
    public void Every_template_a_row_names_exists()
    {
        var missing = new List<string>();
        foreach (var table in Rows.EnumerateObject())
        {
            foreach (var row in table.Value.EnumerateArray())
            {
                foreach (var field in row.EnumerateObject().Where(f => TemplateFields.Contains(f.Name)))
                {
                    var names = field.Value.ValueKind == JsonValueKind.Array
                        ? field.Value.EnumerateArray().Select(e => e.GetString())
                        : [field.Value.GetString()];
                    // A JSON null reads as a null name and means that the row has no effect in
                    // that field.
                    missing.AddRange(names.Where(n => n is not null && !Library.TryGet(n, out _)).Select(n => $"{table.Name}.{field.Name}: {n}"));
                }
            }
        }

        Assert.True(missing.Count == 0, string.Join("; ", missing));
    }

    [Fact]
    public void Every_effect_id_the_tables_and_the_game_use_has_a_row()
    {
        AssertCovered(RepositoryAssets.Column("SoldierConfig", "ModID"), Keys("soldierEffects", "SoldierID"), "soldier effect");
        AssertCovered(RepositoryAssets.Column("ProjectileConfig", "ID"), Keys("projectileEffects", "ProjectileID"), "projectile effect");

        // One-shots: the skills' own, the speed item (5) and the battle chest opening (12).
        AssertCovered(RepositoryAssets.Column("Skill", "SpawnAndForgetEffect").Append(5).Append(12), Keys("spawnAndForgetEffects", "EffectID"), "one-shot effect");
        AssertCovered([1, 2], Keys("source2TargetEffects", "EffectID"), "source-to-target effect");
        AssertCovered(RepositoryAssets.Column("Summon", "AttackVFXID"), Keys("skillEffects", "SkillID"), "skill attack effect");

        // Buff objects: every buff's effect, the battle chest (7), the three crowns, and trap summons.
        var views = Rows.GetProperty("summonViews").EnumerateArray().ToDictionary(r => r.GetProperty("SummonVFXID").GetInt32(), r => r.GetProperty("summonType").GetString());
        AssertCovered(RepositoryAssets.Column("Summon", "VFXID"), [.. views.Keys], "summon view");
        // Trap views are looked up again by the same id among the buff effects, so a trap needs a
        // row in both tables.
        var traps = views.Where(v => v.Value == "trap").Select(v => v.Key);
        var buffs = Keys("buffEffects", "BuffOrSummonID");
        AssertCovered(RepositoryAssets.Column("Debuff", "effectID").Concat([7, 1010, 1011, 1012]).Concat(traps), buffs, "buff effect");
    }

    [Fact]
    public void Every_template_shows_particles_and_pooled_one_shots_return_on_their_own()
    {
        // A fixed seed keeps the run repeatable.
        var world = new ParticleWorld(seed: 5);
        var results = new List<string>();
        foreach (var template in Library.Templates.Values)
        {
            var effect = world.Pool.Spawn(template, new Vector3(0, 0, 0), Quaternion.Identity);
            // With no hook to act at spawn, particles are emitted by hand so that there is
            // something to show.
            if (template.Hooks.Count == 0)
            {
                effect.Emit(10);
            }

            var shown = 0;
            var steps = 0;
            // At most 150 steps of 1/30 s, which is five seconds; a timed effect that lasts longer
            // is reported as still out.
            for (; steps < 150 && effect.IsActive; steps++)
            {
                // Trails need movement to lay down points.
                effect.Position += new Vector3(0.3f, 0, 0);
                world.Update(1f / 30f, 1f / 30f);
                // Keeps the peak, because particles may have died by the last frame.
                shown = Math.Max(shown, effect.ParticleCount + effect.Trails.Sum(t => t.PointCount));
            }

            var timed = template.Hooks.Any(h => h.Kind == DespawnAfterHook.Kind);
            // Being equal is the failure: a timed effect must have gone back by now, and an
            // untimed one must still be out.
            if (shown == 0 || timed == effect.IsActive)
            {
                results.Add($"{template.Name}: showed {shown}, still out after {steps} frames: {effect.IsActive}");
            }

            // Also reached by effects that have already returned themselves, for which a second
            // return changes nothing.
            world.Pool.Despawn(effect);
        }

        Assert.True(results.Count == 0, string.Join("; ", results));
        Assert.Equal(0, world.LiveParticleCount);
    }
}
