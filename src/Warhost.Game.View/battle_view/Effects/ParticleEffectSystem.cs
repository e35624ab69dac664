using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Logging;
using Warhost.Engine.Particles;
using Warhost.Engine.Resources;

namespace Warhost.BattleView.Effects;

/// <summary>
/// The battle's effect front end. The simulation asks for effects through the static enqueue functions (any
/// thread); once per frame the owner drains every queue on the main thread in a fixed order and shows them, as
/// emissions of standing effects or as pooled objects. Gates are tested at the request, screen tests at the drain:
/// a refused request is lost, never deferred. Without a live system the requests are dropped.
/// </summary>
public sealed partial class ParticleEffectSystem : IDisposable
{
    public const string LogCategory = "Effects";
    public const string TemplatesResource = "Effects/templates.json";
    public const string RowsResource = "Effects/effects.json";
    public const int HighestQuality = EffectQueues.HighestQuality;

    /// <summary>Particles a soldier's spawn puff emits.</summary>
    public const int SoldierSpawnCount = 10;

    /// <summary>Radius of the sphere around an effect that must touch the camera's view.</summary>
    public const float ScreenRadius = 4f;

    public const string DuplicateViewIdError = "A buff view with this id already exists; view id: ";

    private const float FootstepLift = 0.2f;
    private const float ProjectileLift = 0.2f;
    private const float SpawnAndForgetLift = 0.02f;
    private const float FlowHeight = 1.7f;
    private const float FlowTargetLift = 0.3f;
    private const float FlowSeconds = 0.05f;

    private static ParticleEffectSystem? _it;


    private readonly HashSet<(string Table, int Key)> _missingRowsLogged = [];
    private readonly List<Flow> _flows = [];
    private readonly Action<int> _onGameState;
    private bool _disposed;

    public ParticleEffectSystem(ParticleWorld world, EffectTables tables, EffectQueues queues)
    {
        if (_it is not null && !_it._disposed)
        {
            throw new InvalidOperationException("an effect system is already alive; dispose it first");
        }

        World = world;
        Tables = tables;
        Queues = queues;
        queues.Open();
        _onGameState = s =>
        {
            if (s == 0)
            {
                clean();
            }
        };
        queues.GameStateChanged += _onGameState;
        _it = this;
    }

    /// <summary>
    /// The live effect system. It is made with the other front ends (<see cref="BattlePresentation"/>), which also
    /// drain it; one made on its own would never drain, so asking before then is an error.
    /// </summary>
    public static ParticleEffectSystem It =>
        _it ?? throw new InvalidOperationException("no effect system is alive: install the battle presentation first");

    /// <summary>The live effect system, or null; never creates one.</summary>
    public static ParticleEffectSystem? Current => _it;

    /// <summary>The effect quality, 0 to 2: projectiles need 1, skill bursts and footsteps 2.</summary>
    public static int Quality => BattleViewQueues.Current?.Effects.Quality ?? HighestQuality;

    /// <summary>The effects gate: not 0 while a match runs.</summary>
    public static int GameState => BattleViewQueues.Current?.Effects.GameState ?? 0;

    /// <summary>The battle's effect queues (and their gates) this system drains.</summary>
    public EffectQueues Queues { get; }

    public ParticleWorld World { get; }

    public EffectTables Tables { get; }

    /// <summary>Pooled buff objects by view id.</summary>
    public Dictionary<int, EffectInstance> BuffParticleSystemMap { get; } = [];

    /// <summary>Pooled summon and crown objects by view id.</summary>
    public Dictionary<int, EffectInstance> SummonParticleSystemMap { get; } = [];

    /// <summary>Pooled projectile trails by projectile view id.</summary>
    public Dictionary<uint, EffectInstance> TrailMap { get; } = [];

    /// <summary>Records waiting in all eleven queues.</summary>
    public static int PendingCount => BattleViewQueues.Current?.Effects.PendingCount ?? 0;

    /// <summary>Makes the effect system from the shipped templates and rows in the assets folder.</summary>
    public static ParticleEffectSystem LoadDefault(ParticleWorld world, EffectQueues queues)
    {
        var library = EffectLibrary.Load(Path.Combine(TextResources.Root, TemplatesResource), EffectTemplateHooks.CreateRegistry());
        var rows = File.ReadAllText(Path.Combine(TextResources.Root, RowsResource));
        return new ParticleEffectSystem(world, new EffectTablesLoader(library, world).Load(rows), queues);
    }

    // ---- Switches (main thread) ----

    public static void SetQuality(int q) => BattleViewQueues.Current?.Effects.SetQuality(q);

    public static int GetQualitySetting() => Quality;

    /// <summary>1 opens the effects gate (match start), 0 closes it (game over) and returns summons and trails.</summary>
    public static void SetGameState(int s) => BattleViewQueues.Current?.Effects.SetGameState(s);

    // ---- Enqueue functions (any thread) ----

    public static void SpawnAndForget(int EffectID, Vector3 TargetPos) => SpawnAndForget(EffectID, TargetPos, Quaternion.Identity);

    public static void SpawnAndForget(int EffectID, Vector3 TargetPos, Quaternion rotation) =>
        BattleViewQueues.Current?.Effects.SpawnAndForget(EffectID, TargetPos, rotation);

    [FormerName("SpawnSorce2Target")]
    public static void SpawnSource2Target(Vector3 TargetPos, int EffectID, Vector3 SourcePos1, Vector3 SourcePos2, Vector3 SourcePos3) =>
        BattleViewQueues.Current?.Effects.SpawnSource2Target(TargetPos, EffectID, SourcePos1, SourcePos2, SourcePos3);

    public static void SpawnBuff(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight) =>
        BattleViewQueues.Current?.Effects.SpawnBuff(ViewID, BuffID, pos, rot, bodyHeight);

    public static void MoveBuff(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight) =>
        BattleViewQueues.Current?.Effects.MoveBuff(ViewID, BuffID, pos, rot, bodyHeight);

    [FormerName("DestoyBuff")]
    public static void DestroyBuff(int ViewID) => BattleViewQueues.Current?.Effects.DestroyBuff(ViewID);

    public static void SpawnProjectile(uint viewID, Vector3 pos, int projectileID, float radius) => BattleViewQueues.Current?.Effects.SpawnProjectile(viewID, pos, projectileID);

    public static void MoveProjectile(uint viewID, Vector3 pos, int projectileID, float radius) => BattleViewQueues.Current?.Effects.MoveProjectile(viewID, pos, projectileID);

    public static void HitProjectile(uint viewID, Vector3 pos, int projectileID, float radius) => BattleViewQueues.Current?.Effects.HitProjectile(viewID, pos, projectileID);

    public static void DestroyProjectile(uint viewID, Vector3 pos, int projectileID, float radius) => BattleViewQueues.Current?.Effects.DestroyProjectile(viewID, pos, projectileID);

    public static void SkillAttack(int vfxID, Vector3 pos, Vector3 direction) => BattleViewQueues.Current?.Effects.SkillAttack(vfxID, pos, direction);

    public static void PlayGameVFX(int VFXID, Vector3 pos, Vector3 direction) => BattleViewQueues.Current?.Effects.PlayGameVFX(VFXID, pos, direction);

    // ---- Main-thread operations that act at once ----

    public void SpawnSoldier(Vector3 pos, int teamID, int soldierID, float radius, bool MainMenu)
    {
        if (Queues.Quality > 0 && (Queues.GameState != 0 || MainMenu) && OnScreen(pos) && Tables.Soldiers.TryGetValue(soldierID, out var row))
        {
            Emit(row.SpawnEffect, pos, SoldierSpawnCount);
        }
    }

    public void Move(int soldierID, Vector3 pos, float radius)
    {
        if (Queues.Quality > 1 && OnScreen(pos) && Tables.Soldiers.TryGetValue(soldierID, out var row))
        {
            Emit(row.MoveEffect, pos + new Vector3(0f, FootstepLift, 0f), row.MoveEffectCount);
        }
    }

    public void Dying(int soldierID, int teamID, Vector3 pos, float radius)
    {
        if (Queues.Quality > 0 && OnScreen(pos) && Tables.Soldiers.TryGetValue(soldierID, out var row))
        {
            EmitAll(row.DiedEffect, row.DiedEffectCount, pos);
        }
    }

    public void SpawnSummon(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight)
    {
        if (Queues.GameState != 0 && Tables.Buffs.TryGetValue(BuffID, out var row))
        {
            SpawnTracked(SummonParticleSystemMap, row, ViewID, pos, rot, bodyHeight);
        }
    }

    public void MoveSummon(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight)
    {
        if (Tables.Buffs.TryGetValue(BuffID, out var row) && SummonParticleSystemMap.TryGetValue(ViewID, out var effect))
        {
            effect.SetPose(row.Raise(pos, bodyHeight), rot);
        }
    }

    [FormerName("DestoySummon")]
    public void DestroySummon(int ViewID)
    {
        if (SummonParticleSystemMap.Remove(ViewID, out var effect))
        {
            World.Pool.Despawn(effect);
        }
    }

    public SoldierEffectConfig GetSoldierEffect(int soldierID) => Row(Tables.Soldiers, soldierID, "soldier");

    public ProjectileEffectConfig GetProjectileEffectConfig(int projectileID) => Row(Tables.Projectiles, projectileID, "projectile");

    public BuffEffectConfig GetBuffEffectConfig(int BuffID) => Row(Tables.Buffs, BuffID, "buff");

    public SkillEffectConfig GetSkillEffect(int skillID) => Row(Tables.Skills, skillID, "skill");

    public GameEffectConfig GetGameEffect(int VFXID) => Row(Tables.GameEffects, VFXID, "game");

    /// <summary>Returns every summon object and trail to the pool; buff objects stay until their removal.</summary>
    public void clean()
    {
        foreach (var effect in SummonParticleSystemMap.Values)
        {
            World.Pool.Despawn(effect);
        }

        foreach (var effect in TrailMap.Values)
        {
            World.Pool.Despawn(effect);
        }

        SummonParticleSystemMap.Clear();
        TrailMap.Clear();
    }

    /// <summary>Empties the queues, returns every tracked object and forgets the queues; later requests are dropped.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_it == this)
        {
            _it = null;
        }

        clean();
        foreach (var effect in BuffParticleSystemMap.Values)
        {
            World.Pool.Despawn(effect);
        }

        BuffParticleSystemMap.Clear();
        Queues.GameStateChanged -= _onGameState;
        Queues.Close();
    }

    private static bool OnScreen(Vector3 position) => BattleViewCamera.IsOnScreen(position, ScreenRadius);

    private static void Emit(EffectInstance? effect, Vector3 position, int count)
    {
        if (effect is null)
        {
            return;
        }

        effect.Position = position;
        effect.Emit(count);
    }

    private static void EmitAll(EffectInstance?[] effects, int[] counts, Vector3 position)
    {
        for (var i = 0; i < effects.Length; i++)
        {
            Emit(effects[i], position, counts[i]);
        }
    }

    private void SpawnTracked<TKey>(Dictionary<TKey, EffectInstance> map, BuffEffectConfig row, TKey viewId, Vector3 pos, Quaternion rot, float bodyHeight)
        where TKey : notnull
    {
        if (map.ContainsKey(viewId))
        {
            Log.Error(LogCategory, DuplicateViewIdError + viewId);
            return;
        }

        if (row.BuffPartilceSystemPrefab is { } template)
        {
            map.Add(viewId, World.Pool.Spawn(template, row.Raise(pos, bodyHeight), rot));
        }
    }

    private T Row<T>(Dictionary<int, T> map, int key, string table)
        where T : class =>
        map.TryGetValue(key, out var row)
            ? row
            : throw new EffectDataException($"no {table} effect row has the key {key}");

    /// <summary>A pooled object sliding from one point to another (the moving part of a source-to-target effect).</summary>
    private struct Flow
    {
        public EffectInstance Effect;
        public Vector3 From;
        public Vector3 To;
        public float Elapsed;
    }
}
