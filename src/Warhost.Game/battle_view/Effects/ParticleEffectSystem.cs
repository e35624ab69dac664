using System.Numerics;
using Warhost.Engine.Collections;
using Warhost.Engine.Logging;
using Warhost.Engine.Particles;
using Warhost.Engine.Resources;

namespace Warhost.BattleView;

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
    public const int HighestQuality = 2;

    /// <summary>Particles a soldier's spawn puff emits.</summary>
    public const int SoldierSpawnCount = 10;

    /// <summary>Radius of the sphere around an effect that must touch the camera's view.</summary>
    public const float ScreenRadius = 4f;

    public const string DuplicateViewIdError = "已经存在buff view id了，为啥？viewID:";

    private const float FootstepLift = 0.2f;
    private const float ProjectileLift = 0.2f;
    private const float SpawnAndForgetLift = 0.02f;
    private const float FlowHeight = 1.7f;
    private const float FlowTargetLift = 0.3f;
    private const float FlowSeconds = 0.05f;

    private static ParticleEffectSystem? _it;
    private static volatile int _quality = HighestQuality;
    private static volatile int _gameState;

    private static NativeQueue<SpawnEffectAndForgetEvent> SpawnEffectAndForgetEventQueue;
    private static NativeQueue<Source2TargetEvent> Source2TargetEventQueue;
    private static NativeQueue<GameEffectEvent> GameEffectEventQueue;
    private static NativeQueue<BuffOrSummonEvent> SpawnBuffEventQueue;
    private static NativeQueue<BuffOrSummonEvent> MoveBuffEventQueue;
    private static NativeQueue<BuffOrSummonEvent> DestroyBuffEventQueue;
    private static NativeQueue<SkillSpawnEvent> SkillSpawnQueue;
    private static NativeQueue<ProjectileEvent> SpawnProjectileQueue;
    private static NativeQueue<ProjectileEvent> MoveProjectileQueue;
    private static NativeQueue<ProjectileEvent> DestroyProjectileQueue;
    private static NativeQueue<ProjectileEvent> HitProjectileQueue;

    private readonly HashSet<(string Table, int Key)> _missingRowsLogged = [];
    private readonly List<Flow> _flows = [];
    private bool _disposed;

    public ParticleEffectSystem(ParticleWorld world, EffectTables tables)
    {
        if (_it is not null && !_it._disposed)
        {
            throw new InvalidOperationException("an effect system is already alive; dispose it first");
        }

        World = world;
        Tables = tables;
        SpawnEffectAndForgetEventQueue = new();
        Source2TargetEventQueue = new();
        GameEffectEventQueue = new();
        SpawnBuffEventQueue = new();
        MoveBuffEventQueue = new();
        DestroyBuffEventQueue = new();
        SkillSpawnQueue = new();
        SpawnProjectileQueue = new();
        MoveProjectileQueue = new();
        DestroyProjectileQueue = new();
        HitProjectileQueue = new();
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
    public static int Quality => _quality;

    /// <summary>The effects gate: not 0 while a match runs.</summary>
    public static int GameState => _gameState;

    public ParticleWorld World { get; }

    public EffectTables Tables { get; }

    /// <summary>Pooled buff objects by view id.</summary>
    public Dictionary<int, EffectInstance> BuffParticleSystemMap { get; } = [];

    /// <summary>Pooled summon and crown objects by view id.</summary>
    public Dictionary<int, EffectInstance> SummonParticleSystemMap { get; } = [];

    /// <summary>Pooled projectile trails by projectile view id.</summary>
    public Dictionary<uint, EffectInstance> TrailMap { get; } = [];

    /// <summary>Records waiting in all eleven queues.</summary>
    public static int PendingCount =>
        SpawnEffectAndForgetEventQueue.Count + Source2TargetEventQueue.Count + GameEffectEventQueue.Count +
        SpawnBuffEventQueue.Count + MoveBuffEventQueue.Count + DestroyBuffEventQueue.Count + SkillSpawnQueue.Count +
        SpawnProjectileQueue.Count + MoveProjectileQueue.Count + DestroyProjectileQueue.Count + HitProjectileQueue.Count;

    /// <summary>Makes the effect system from the shipped templates and rows in the assets folder.</summary>
    public static ParticleEffectSystem LoadDefault(ParticleWorld world)
    {
        var library = EffectLibrary.Load(Path.Combine(TextResources.Root, TemplatesResource), EffectTemplateHooks.CreateRegistry());
        var rows = File.ReadAllText(Path.Combine(TextResources.Root, RowsResource));
        return new ParticleEffectSystem(world, new EffectTablesLoader(library, world).Load(rows));
    }

    // ---- Switches (main thread) ----

    public static void SetQuality(int q) => _quality = Math.Clamp(q, 0, HighestQuality);

    public static int GetQualitySetting() => _quality;

    /// <summary>Opens (not 0) or closes (0) the effects gate; closing also returns summons and trails to the pool.</summary>
    public static void SetGameState(int s)
    {
        _gameState = s;
        if (s == 0)
        {
            _it?.clean();
        }
    }

    // ---- Enqueue functions (any thread) ----

    public static void SpawnAndForget(int EffectID, Vector3 TargetPos) => SpawnAndForget(EffectID, TargetPos, Quaternion.Identity);

    public static void SpawnAndForget(int EffectID, Vector3 TargetPos, Quaternion rotation)
    {
        if (_gameState != 0 && SpawnEffectAndForgetEventQueue.IsCreated)
        {
            SpawnEffectAndForgetEventQueue.Enqueue(new SpawnEffectAndForgetEvent { EffectID = EffectID, TargetPos = TargetPos, rotation = rotation });
        }
    }

    /// <summary>A flow from up to three sources to a target; a source at the origin means none.</summary>
    public static void SpawnSorce2Target(Vector3 TargetPos, int EffectID, Vector3 SourcePos1, Vector3 SourcePos2, Vector3 SourcePos3)
    {
        if (_gameState != 0 && Source2TargetEventQueue.IsCreated)
        {
            Source2TargetEventQueue.Enqueue(new Source2TargetEvent
            {
                EffectID = EffectID, TargetPos = TargetPos, SourcePos1 = SourcePos1, SourcePos2 = SourcePos2, SourcePos3 = SourcePos3,
            });
        }
    }

    public static void SpawnBuff(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight)
    {
        if (_gameState != 0)
        {
            Enqueue(SpawnBuffEventQueue, ViewID, BuffID, pos, rot, bodyHeight);
        }
    }

    public static void MoveBuff(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight) =>
        Enqueue(MoveBuffEventQueue, ViewID, BuffID, pos, rot, bodyHeight);

    public static void DestoyBuff(int ViewID) => Enqueue(DestroyBuffEventQueue, ViewID, 0, Vector3.Zero, default, 0f);

    public static void SpawnProjectile(uint viewID, Vector3 pos, int projectileID, float radius) => EnqueueProjectile(SpawnProjectileQueue, viewID, pos, projectileID);

    public static void MoveProjectile(uint viewID, Vector3 pos, int projectileID, float radius) => EnqueueProjectile(MoveProjectileQueue, viewID, pos, projectileID);

    public static void HitProjectile(uint viewID, Vector3 pos, int projectileID, float radius) => EnqueueProjectile(HitProjectileQueue, viewID, pos, projectileID);

    public static void DestroyProjectile(uint viewID, Vector3 pos, int projectileID, float radius) => EnqueueProjectile(DestroyProjectileQueue, viewID, pos, projectileID);

    public static void SkillAttack(int vfxID, Vector3 pos, Vector3 direction)
    {
        if (_quality > 1 && _gameState != 0 && SkillSpawnQueue.IsCreated)
        {
            SkillSpawnQueue.Enqueue(new SkillSpawnEvent { vfxID = vfxID, pos = pos, dir = direction });
        }
    }

    public static void PlayGameVFX(int VFXID, Vector3 pos, Vector3 direction)
    {
        if (GameEffectEventQueue.IsCreated)
        {
            GameEffectEventQueue.Enqueue(new GameEffectEvent { ID = VFXID, pos = pos, direction = direction });
        }
    }

    private static void Enqueue(NativeQueue<BuffOrSummonEvent> queue, int viewId, int buffId, Vector3 pos, Quaternion rot, float bodyHeight)
    {
        if (queue.IsCreated)
        {
            queue.Enqueue(new BuffOrSummonEvent { ViewID = viewId, BuffID = buffId, Pos = pos, rotation = rot, BodyHeight = bodyHeight });
        }
    }

    private static void EnqueueProjectile(NativeQueue<ProjectileEvent> queue, uint viewId, Vector3 pos, int projectileId)
    {
        if (_quality > 0 && _gameState != 0 && queue.IsCreated)
        {
            queue.Enqueue(new ProjectileEvent { viewID = viewId, projectileID = projectileId, pos = pos });
        }
    }

    // ---- Main-thread operations that act at once ----

    public void SpawnSoldier(Vector3 pos, int teamID, int soldierID, float radius, bool MainMenu)
    {
        if (_quality > 0 && (_gameState != 0 || MainMenu) && OnScreen(pos) && Tables.Soldiers.TryGetValue(soldierID, out var row))
        {
            Emit(row.SpawnEffect, pos, SoldierSpawnCount);
        }
    }

    public void Move(int soldierID, Vector3 pos, float radius)
    {
        if (_quality > 1 && OnScreen(pos) && Tables.Soldiers.TryGetValue(soldierID, out var row))
        {
            Emit(row.MoveEffect, pos + new Vector3(0f, FootstepLift, 0f), row.MoveEffectCount);
        }
    }

    public void Dying(int soldierID, int teamID, Vector3 pos, float radius)
    {
        if (_quality > 0 && OnScreen(pos) && Tables.Soldiers.TryGetValue(soldierID, out var row))
        {
            EmitAll(row.DiedEffect, row.DiedEffectCount, pos);
        }
    }

    public void SpawnSummon(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight)
    {
        if (_gameState != 0 && Tables.Buffs.TryGetValue(BuffID, out var row))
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

    public void DestoySummon(int ViewID)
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
        SpawnEffectAndForgetEventQueue.Dispose();
        Source2TargetEventQueue.Dispose();
        GameEffectEventQueue.Dispose();
        SpawnBuffEventQueue.Dispose();
        MoveBuffEventQueue.Dispose();
        DestroyBuffEventQueue.Dispose();
        SkillSpawnQueue.Dispose();
        SpawnProjectileQueue.Dispose();
        MoveProjectileQueue.Dispose();
        DestroyProjectileQueue.Dispose();
        HitProjectileQueue.Dispose();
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
