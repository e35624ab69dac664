using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// The summon templates, built in code from the summon table: the resource name of a row decides what its
/// summon carries (a soldier to call, a debuff area, or a war horn).
/// </summary>
public static class SummonTemplates
{
    public const string SoldierPrefix = "SummonSoldier_";
    public const string MushPrefix = "Mush_";
    public const string RuneExplosionPrefix = "Mush_RuneExplosion_";
    public const string WarHornPrefix = "WarHorn_";

    /// <summary>Buff ids of the rune explosions are this base plus the explosion's number.</summary>
    public const int RuneExplosionBuffBase = 130000;

    /// <summary>A rune explosion acts once: its next tick would come after its life.</summary>
    private const float Once = 999f;
    private const float PerSecond = 1f;

    /// <summary>Makes a template entity per known resource name of the table; unknown names are logged and skipped.</summary>
    public static Dictionary<string, Entity> Build(EntityManager entities)
    {
        var templates = new Dictionary<string, Entity>(StringComparer.Ordinal);
        foreach (var row in SummonConfig.It.GetAllData())
        {
            if (row is null || templates.ContainsKey(row.ResourceName))
            {
                continue;
            }

            var template = Create(entities, row.ResourceName);
            if (template == Entity.Null)
            {
                Warhost.Engine.Logging.Log.Warning(ResourceManager.LogCategory, "no summon template for " + row.ResourceName);
                continue;
            }

            templates[row.ResourceName] = template;
        }

        return templates;
    }

    /// <summary>
    /// What the template of a resource name is made of: a soldier slot to call, a war horn or a debuff area; null
    /// for a name no template answers to. The table check asks this too, so a row the battle cannot resolve is
    /// refused before any battle.
    /// </summary>
    public static SummonRecipe? RecipeOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (TrySuffix(name, SoldierPrefix, out var slot))
        {
            return new SummonRecipe(slot, null, null);
        }

        if (TrySuffix(name, RuneExplosionPrefix, out var rune))
        {
            return Area(new MushComponent { hurtInterval = Once, targetSelect = TargetSelect.OtherTeam, Radius = 3f, buffIDs = new Int4(RuneExplosionBuffBase + rune, 0, 0, 0) });
        }

        var horn = name switch
        {
            WarHornPrefix + "Elite" => new UseWarHorn { Interval = 6f, timer2 = 1f, soldierQuality = 1 },
            WarHornPrefix + "Champion" => new UseWarHorn { Interval = 8f, timer2 = 1f, soldierQuality = 2 },
            WarHornPrefix + "Horde" => new UseWarHorn { Interval = 4f, timer2 = 1f, soldierQuality = 1 },
            WarHornPrefix + "Common" => new UseWarHorn { Interval = 5f, timer2 = 1f, soldierQuality = 0 },
            _ => (UseWarHorn?)null,
        };
        if (horn is not null)
        {
            return new SummonRecipe(0, horn, null);
        }

        MushComponent? mush = name switch
        {
            MushPrefix + "Inferno" => new MushComponent { hurtInterval = PerSecond, targetSelect = TargetSelect.OtherTeam, Radius = 3f, buffIDs = new Int4(11301, 0, 0, 0) },
            MushPrefix + "FirePit" => new MushComponent { hurtInterval = PerSecond, targetSelect = TargetSelect.OtherTeam, Radius = 2.5f, buffIDs = new Int4(205, 0, 0, 0) },
            MushPrefix + "ThornGrove" => new MushComponent { hurtInterval = PerSecond, targetSelect = TargetSelect.OtherTeam, Radius = 3f, buffIDs = new Int4(206, 210, 0, 0) },
            MushPrefix + "Entangle" => new MushComponent { hurtInterval = PerSecond, targetSelect = TargetSelect.OtherTeam, Radius = 3f, buffIDs = new Int4(1701, 1751, 0, 0) },
            _ => null,
        };
        return mush is { } area ? Area(area) : null;
    }

    private static SummonRecipe Area(MushComponent mush) => new(0, null, mush);

    private static Entity Create(EntityManager entities, string name)
    {
        switch (RecipeOf(name))
        {
            case { SoldierSlot: > 0 and var slot }:
                var soldier = Base(entities);
                entities.AddComponent(soldier, new Soldier { type = slot });
                return soldier;
            case { Horn: { } horn }:
                var entity = Base(entities);
                entities.AddComponent(entity, horn);
                return entity;
            case { Area: { } area }:
                return Mush(entities, area);
            default:
                return Entity.Null;
        }
    }

    private static Entity Mush(EntityManager entities, MushComponent mush)
    {
        var entity = Base(entities);
        entities.AddComponent(entity, mush);
        entities.AddComponent(entity, new SummonAreaMarker());
        return entity;
    }

    private static Entity Base(EntityManager entities) =>
        entities.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>(), ComponentType.Of<NonUniformScale>());

    private static bool TrySuffix(string name, string prefix, out int number)
    {
        number = 0;
        return name.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}

/// <summary>
/// A summon template's parts: the soldier slot it calls (0 for none), its war horn or its debuff area (whose
/// <see cref="MushComponent.buffIDs"/> name debuff rows).
/// </summary>
public sealed record SummonRecipe(int SoldierSlot, UseWarHorn? Horn, MushComponent? Area);

/// <summary>The ground marker of a summon area; its look follows whose army cast it.</summary>
public struct SummonAreaMarker
{
    /// <summary>The area belongs to the player's army.</summary>
    public bool IsLocal;
}
