/*
 * Carries each step of a summon's life from the simulation to the code that shows it. Spawn, Move
 * and Destroy each put a SummonEvent on their own queue and hand the same moment to the sound
 * queues, while Attack queues an effect only. Requests are kept only between Open and Close;
 * outside that time the event is dropped, though the sound is still asked for. Nothing here reads
 * the queues back, so the drainer must empty them.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.ViewQueues;

public struct SummonEvent
{
    public int SummonVFXID;

    /// <summary>The summon entity's index: the effect object's view id.</summary>
    public int UniqueID;
    public Vector3 pos;
    public Quaternion rot;
}

/// <summary>
/// Has no view id, unlike SummonEvent, so an attack effect cannot be moved or removed through these
/// queues once it is requested.
/// </summary>
public struct SummonAttackEvent
{
    public int SummonAttackVFXID;
    public Vector3 pos;
    public Vector3 dir;
}

/// <summary>
/// The battle's summon requests, four queues; spawns, moves and removals also ask for the summon's sound. Any thread
/// may enqueue; the summon manager opens the queues when it is made and drains them at the end of each frame.
/// </summary>
public sealed class SummonQueues(SoundQueues sounds) : IDisposable
{
    public NativeQueue<SummonEvent> SpawnSummonEventQueue;
    public NativeQueue<SummonEvent> MoveSummonEventQueue;
    public NativeQueue<SummonEvent> DestroySummonEventQueue;
    public NativeQueue<SummonAttackEvent> SummonAttackEventQueue;

    /// <summary>
    /// Tests the attack queue alone, which can stand for all four because Open creates it last and
    /// Close disposes of it last.
    /// </summary>
    public bool IsOpen => SummonAttackEventQueue.IsCreated;

    public int PendingCount =>
        SpawnSummonEventQueue.Count + MoveSummonEventQueue.Count + DestroySummonEventQueue.Count + SummonAttackEventQueue.Count;

    public void Open()
    {
        // A second call keeps the existing queues and whatever waits in them; replacing them would
        // lose those events.
        if (IsOpen)
        {
            return;
        }

        SpawnSummonEventQueue = new();
        MoveSummonEventQueue = new();
        DestroySummonEventQueue = new();
        SummonAttackEventQueue = new();
    }

    public void Close()
    {
        SpawnSummonEventQueue.Dispose();
        MoveSummonEventQueue.Dispose();
        DestroySummonEventQueue.Dispose();
        SummonAttackEventQueue.Dispose();
    }

    public void Dispose() => Close();

    public void Spawn(in SummonConfig.SummonData data, Entity entity, Vector3 pos, Quaternion rot)
    {
        Enqueue(SpawnSummonEventQueue, data.VFXID, entity.Index, pos, rot);
        sounds.PlaySummon(data.SFXID, entity, SummonSoundType.spawn, pos);
    }

    public void Move(in SummonConfig.SummonData data, Entity entity, Vector3 pos, Quaternion rot)
    {
        Enqueue(MoveSummonEventQueue, data.VFXID, entity.Index, pos, rot);
        sounds.PlaySummon(data.SFXID, entity, SummonSoundType.follow, pos);
    }

    public void Destroy(in SummonConfig.SummonData data, Entity entity, Vector3 pos)
    {
        // Removal needs only the ids, so the event holds a zero position and a default rotation,
        // which is all zeros and not the identity. The real position goes to the dying sound
        // alone.
        Enqueue(DestroySummonEventQueue, data.VFXID, entity.Index, Vector3.Zero, default);
        sounds.PlaySummon(data.SFXID, entity, SummonSoundType.dying, pos);
    }

    public void Attack(in SummonConfig.SummonData data, Vector3 pos, Vector3 dir)
    {
        if (SummonAttackEventQueue.IsCreated)
        {
            SummonAttackEventQueue.Enqueue(new SummonAttackEvent { SummonAttackVFXID = data.AttackVFXID, pos = pos, dir = dir });
        }
    }

    private static void Enqueue(NativeQueue<SummonEvent> queue, int vfxId, int uniqueId, Vector3 pos, Quaternion rot)
    {
        if (queue.IsCreated)
        {
            queue.Enqueue(new SummonEvent { SummonVFXID = vfxId, UniqueID = uniqueId, pos = pos, rot = rot });
        }
    }
}
