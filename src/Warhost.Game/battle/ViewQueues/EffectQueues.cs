/*
 * Carries effect requests from battle code to the effect system as small value records, one queue
 * per kind of request. Nothing is kept before Open, because each enqueue method tests its queue's
 * IsCreated and otherwise drops the request. Spawns, projectiles and skill effects must also pass
 * the shared _gameState, and the last two _quality; buff moves, buff removals and game effects
 * skip both. Order holds only inside one queue, so the draining code must itself choose, for
 * instance, spawns before moves.
 */
using System.Numerics;
using Warhost.Engine.Collections;

namespace Warhost.Battle.ViewQueues;

// Queue records: fixed-layout values copied whole between threads.

public struct SpawnEffectAndForgetEvent
{
    public int EffectID;
    public Vector3 TargetPos;
    public Quaternion rotation;
}

public struct Source2TargetEvent
{
    public int EffectID;
    public Vector3 TargetPos;
    public Vector3 SourcePos1;
    public Vector3 SourcePos2;
    public Vector3 SourcePos3;
}

/// <summary>
/// Shared by the spawn, move, hit and destroy queues. No field says which is meant, so a record
/// makes sense only with the queue it came from.
/// </summary>
public struct ProjectileEvent
{
    public uint viewID;
    public int projectileID;
    public Vector3 pos;
}

/// <summary>
/// Shared by the three buff queues. A destroy record fills only ViewID, so its other fields must
/// not be read as real values.
/// </summary>
public struct BuffOrSummonEvent
{
    public int ViewID;
    public int BuffID;
    public Vector3 Pos;
    public Quaternion rotation;
    public float BodyHeight;
}

public struct GameEffectEvent
{
    public int ID;
    public Vector3 pos;
    public Vector3 direction;
}

public struct SkillSpawnEvent
{
    public int vfxID;
    public Vector3 dir;
    public Vector3 pos;
}

/// <summary>
/// The battle's effect requests, eleven queues, with the gates tested when a request is made (the quality level and
/// the effects gate that opens at match start and closes at game over): a refused request is lost. Any thread may
/// enqueue; the effect system opens the queues when it is made and drains them at the end of each frame.
/// </summary>
public sealed class EffectQueues : IDisposable
{
    public const int HighestQuality = 2;

    /// <summary>
    /// Volatile because enqueuing threads read it without a lock. SetQuality clamps to 0..2, so 5
    /// becomes 2 and -1 becomes 0.
    /// </summary>
    private volatile int _quality = HighestQuality;
    /// <summary>
    /// Starts at 0, so gated requests are refused until SetGameState passes a non-zero value.
    /// Closing the gate removes nothing already queued.
    /// </summary>
    private volatile int _gameState;

    public NativeQueue<SpawnEffectAndForgetEvent> SpawnEffectAndForgetEventQueue;
    public NativeQueue<Source2TargetEvent> Source2TargetEventQueue;
    public NativeQueue<GameEffectEvent> GameEffectEventQueue;
    public NativeQueue<BuffOrSummonEvent> SpawnBuffEventQueue;
    public NativeQueue<BuffOrSummonEvent> MoveBuffEventQueue;
    public NativeQueue<BuffOrSummonEvent> DestroyBuffEventQueue;
    public NativeQueue<SkillSpawnEvent> SkillSpawnQueue;
    public NativeQueue<ProjectileEvent> SpawnProjectileQueue;
    public NativeQueue<ProjectileEvent> MoveProjectileQueue;
    public NativeQueue<ProjectileEvent> DestroyProjectileQueue;
    public NativeQueue<ProjectileEvent> HitProjectileQueue;

    /// <summary>The gate closed (0) or opened (1); the effect system returns summons and trails on a close.</summary>
    public event Action<int>? GameStateChanged;

    public int Quality => _quality;

    public int GameState => _gameState;

    public bool IsOpen => HitProjectileQueue.IsCreated;

    /// <summary>
    /// A new queue has to be added to this sum as well as to Open and Close.
    /// </summary>
    public int PendingCount =>
        SpawnEffectAndForgetEventQueue.Count + Source2TargetEventQueue.Count + GameEffectEventQueue.Count +
        SpawnBuffEventQueue.Count + MoveBuffEventQueue.Count + DestroyBuffEventQueue.Count + SkillSpawnQueue.Count +
        SpawnProjectileQueue.Count + MoveProjectileQueue.Count + DestroyProjectileQueue.Count + HitProjectileQueue.Count;

    public void Open()
    {
        // A second Open must not replace live queues, or the requests waiting in them would be
        // lost.
        if (IsOpen)
        {
            return;
        }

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
        // Keep this one last: IsOpen tests it, and would otherwise report open while later queues
        // were still missing.
        HitProjectileQueue = new();
    }

    public void Close()
    {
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

    public void Dispose() => Close();

    // ---- Switches (main thread) ----

    public void SetQuality(int q) => _quality = Math.Clamp(q, 0, HighestQuality);

    public void SetGameState(int s)
    {
        // Stored before the event is raised, so a handler reading GameState sees the new value.
        // Handlers run on the calling thread, even when the value is unchanged.
        _gameState = s;
        GameStateChanged?.Invoke(s);
    }

    // ---- Enqueue functions (any thread) ----

    public void SpawnAndForget(int EffectID, Vector3 TargetPos, Quaternion rotation)
    {
        if (_gameState != 0 && SpawnEffectAndForgetEventQueue.IsCreated)
        {
            SpawnEffectAndForgetEventQueue.Enqueue(new SpawnEffectAndForgetEvent { EffectID = EffectID, TargetPos = TargetPos, rotation = rotation });
        }
    }

    public void SpawnSource2Target(Vector3 TargetPos, int EffectID, Vector3 SourcePos1, Vector3 SourcePos2, Vector3 SourcePos3)
    {
        if (_gameState != 0 && Source2TargetEventQueue.IsCreated)
        {
            Source2TargetEventQueue.Enqueue(new Source2TargetEvent
            {
                EffectID = EffectID, TargetPos = TargetPos, SourcePos1 = SourcePos1, SourcePos2 = SourcePos2, SourcePos3 = SourcePos3,
            });
        }
    }

    public void SpawnBuff(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight)
    {
        // Only the buff spawn is gated. Moves and removals still go through at state 0, so a buff
        // view that already exists can be updated and removed after the gate closes.
        if (_gameState != 0)
        {
            Enqueue(SpawnBuffEventQueue, ViewID, BuffID, pos, rot, bodyHeight);
        }
    }

    public void MoveBuff(int ViewID, int BuffID, Vector3 pos, Quaternion rot, float bodyHeight) =>
        Enqueue(MoveBuffEventQueue, ViewID, BuffID, pos, rot, bodyHeight);

    /// <summary>Buff moves already laid out as events, handed over in their order as one run.</summary>
    public void MoveBuffs(ReadOnlySpan<BuffOrSummonEvent> moves)
    {
        if (MoveBuffEventQueue.IsCreated)
        {
            MoveBuffEventQueue.EnqueueRange(moves);
        }
    }

    /// <summary>
    /// The view ID alone names what to remove. default gives an all-zero rotation, not
    /// Quaternion.Identity, so it can't serve as a pose.
    /// </summary>
    public void DestroyBuff(int ViewID) => Enqueue(DestroyBuffEventQueue, ViewID, 0, Vector3.Zero, default, 0f);

    public void SpawnProjectile(uint viewID, Vector3 pos, int projectileID) => EnqueueProjectile(SpawnProjectileQueue, viewID, pos, projectileID);

    public void MoveProjectile(uint viewID, Vector3 pos, int projectileID) => EnqueueProjectile(MoveProjectileQueue, viewID, pos, projectileID);

    public void HitProjectile(uint viewID, Vector3 pos, int projectileID) => EnqueueProjectile(HitProjectileQueue, viewID, pos, projectileID);

    public void DestroyProjectile(uint viewID, Vector3 pos, int projectileID) => EnqueueProjectile(DestroyProjectileQueue, viewID, pos, projectileID);

    public void SkillAttack(int vfxID, Vector3 pos, Vector3 direction)
    {
        // Skill effects need the top level: at quality 1 projectiles are still queued but skills
        // are not.
        if (_quality > 1 && _gameState != 0 && SkillSpawnQueue.IsCreated)
        {
            SkillSpawnQueue.Enqueue(new SkillSpawnEvent { vfxID = vfxID, pos = pos, dir = direction });
        }
    }

    public void PlayGameVFX(int VFXID, Vector3 pos, Vector3 direction)
    {
        // Neither quality nor game state is tested, so these effects can be requested while the
        // gate is closed.
        if (GameEffectEventQueue.IsCreated)
        {
            GameEffectEventQueue.Enqueue(new GameEffectEvent { ID = VFXID, pos = pos, direction = direction });
        }
    }

    /// <summary>
    /// Reads no gate, so a caller that needs one, like SpawnBuff, must test it first. The queue
    /// arrives as a struct copy, which works because the copy refers to the same storage.
    /// </summary>
    private static void Enqueue(NativeQueue<BuffOrSummonEvent> queue, int viewId, int buffId, Vector3 pos, Quaternion rot, float bodyHeight)
    {
        if (queue.IsCreated)
        {
            queue.Enqueue(new BuffOrSummonEvent { ViewID = viewId, BuffID = buffId, Pos = pos, rotation = rot, BodyHeight = bodyHeight });
        }
    }

    /// <summary>
    /// The four projectile requests share this gate, so at quality 0 or state 0 hits and destroys
    /// are refused along with spawns and moves. Trails alive at a gate close are returned through
    /// GameStateChanged.
    /// </summary>
    private void EnqueueProjectile(NativeQueue<ProjectileEvent> queue, uint viewId, Vector3 pos, int projectileId)
    {
        if (_quality > 0 && _gameState != 0 && queue.IsCreated)
        {
            queue.Enqueue(new ProjectileEvent { viewID = viewId, projectileID = projectileId, pos = pos });
        }
    }
}
