/*
 * Hands soldier events from the simulation to the soldier view through one queue per kind of
 * event. Simulation code calls the enqueue methods, nearly all of which build a record and pass it
 * to Put; the view reads the same queues through the get-only properties. Open has to run first,
 * since a record offered to a queue that isn't created is dropped. Each queue keeps its own order
 * but nothing records the order between queues, so the draining code decides whether, say, a spawn
 * comes before a move.
 */
using System.Numerics;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;

namespace Warhost.Battle.ViewQueues;

/// <summary>
/// What the simulation tells the soldier view, one queue per kind of event, keyed by soldier entity index.
/// Any thread may enqueue; the soldier view opens the queues when it starts draining them and drains them on the
/// main thread at the end of each frame. While no view has them open, every request is dropped.
/// </summary>
public sealed class SoldierViewQueues : IDisposable
{
    /// <summary>
    /// Given to each of the thirteen queues, so Open asks for room for 13 x 256 = 3328 records in
    /// total.
    /// </summary>
    private const int InitialQueueCapacity = 256;

    /// <summary>
    /// Keeps Open and Close from interleaving. The enqueue methods and the queue properties don't
    /// take it.
    /// </summary>
    private readonly object _lock = new();
    private NativeQueue<SpawnEvent> _spawns;
    private NativeQueue<SetTeamEvent> _teams;
    /// <summary>
    /// Five queues hold a bare entity index: hurts, stopped attacks, spells, deaths and
    /// destructions. They share one type, so the compiler won't notice if two are swapped.
    /// </summary>
    private NativeQueue<int> _hurts;
    private NativeQueue<AttackData> _attacks;
    private NativeQueue<int> _stopAttacks;
    private NativeQueue<int> _spells;
    private NativeQueue<SetStateAndRimEvent> _tintsOn;
    private NativeQueue<RemoveStateAndRimEvent> _tintsOff;
    private NativeQueue<ChangeSoldierTypeEvent> _modelChanges;
    private NativeQueue<int> _deaths;
    private NativeQueue<int> _destructions;
    private NativeQueue<CullingStateEvent> _culling;
    private NativeQueue<MoveEvent> _moves;

    /// <summary>Whether a soldier view drains these queues.</summary>
    public bool IsOpen => _spawns.IsCreated;

    /// <summary>1 during a match, 0 in the menu (the soldier view reads it).</summary>
    public int gameState { get; private set; }

    /// <summary>
    /// These properties return a struct copy. A copy taken before Open stays uncreated, so a reader
    /// must fetch the queue again after opening.
    /// </summary>
    public NativeQueue<SpawnEvent> SpawnQueue => _spawns;

    public NativeQueue<SetTeamEvent> SetTeamQueue => _teams;

    public NativeQueue<int> GetHurtQueue => _hurts;

    public NativeQueue<AttackData> AttackQueue => _attacks;

    public NativeQueue<int> StopAttackQueue => _stopAttacks;

    public NativeQueue<int> SpellQueue => _spells;

    public NativeQueue<SetStateAndRimEvent> SetStateAndRimQueue => _tintsOn;

    public NativeQueue<RemoveStateAndRimEvent> RemoveStateAndRimQueue => _tintsOff;

    public NativeQueue<ChangeSoldierTypeEvent> ChangeSoldierTypeQueue => _modelChanges;

    public NativeQueue<int> DieQueue => _deaths;

    public NativeQueue<int> DestroyQueue => _destructions;

    public NativeQueue<CullingStateEvent> CullingStateQueue => _culling;

    public NativeQueue<MoveEvent> MoveQueue => _moves;

    /// <summary>Every pending record, all queues together.</summary>
    public int PendingCount =>
        _spawns.Count + _teams.Count + _hurts.Count + _attacks.Count + _stopAttacks.Count + _spells.Count + _tintsOn.Count +
        _tintsOff.Count + _modelChanges.Count + _deaths.Count + _destructions.Count + _culling.Count + _moves.Count;

    /// <summary>A soldier view starts draining: the queues exist from now on.</summary>
    public void Open()
    {
        lock (_lock)
        {
            // Opening twice keeps the existing queues and the records waiting in them.
            if (IsOpen)
            {
                return;
            }

            _teams = new(InitialQueueCapacity);
            _hurts = new(InitialQueueCapacity);
            _attacks = new(InitialQueueCapacity);
            _stopAttacks = new(InitialQueueCapacity);
            _spells = new(InitialQueueCapacity);
            _tintsOn = new(InitialQueueCapacity);
            _tintsOff = new(InitialQueueCapacity);
            _modelChanges = new(InitialQueueCapacity);
            _deaths = new(InitialQueueCapacity);
            _destructions = new(InitialQueueCapacity);
            _culling = new(InitialQueueCapacity);
            _moves = new(InitialQueueCapacity);

            // Last: it is the one IsOpen looks at.
            _spawns = new(InitialQueueCapacity);
        }
    }

    /// <summary>The view stops draining: pending records are dropped and the queues freed.</summary>
    public void Close()
    {
        lock (_lock)
        {
            // The queue IsOpen looks at goes first, so IsOpen doesn't go on answering true while
            // the others are being freed.
            _spawns.Dispose();
            _teams.Dispose();
            _hurts.Dispose();
            _attacks.Dispose();
            _stopAttacks.Dispose();
            _spells.Dispose();
            _tintsOn.Dispose();
            _tintsOff.Dispose();
            _modelChanges.Dispose();
            _deaths.Dispose();
            _destructions.Dispose();
            _culling.Dispose();
            _moves.Dispose();
        }
    }

    public void Dispose() => Close();

    /// <summary>
    /// Sets the flag only. No enqueue method tests it, so records are also queued while it is 0,
    /// and changing it clears nothing.
    /// </summary>
    public void StartMatch() => gameState = 1;

    public void OnMainMenu() => gameState = 0;

    /// <summary>
    /// ID, soldierType and ModelID are neighbouring ints, so swapped arguments would compile.
    /// ChangeSoldierType takes its first five parameters in this same order.
    /// </summary>
    public void Spawn(int ID, int soldierType, int ModelID, float modScale, int teamID, Vector3 pos, Quaternion rot, in TeamEquipData teamEquipData)
    {
        if (_spawns.IsCreated)
        {
            _spawns.Enqueue(new SpawnEvent
            {
                ID = ID, modScale = modScale, Pos = pos, Rot = rot, TeamID = teamID, ModelID = ModelID, SoldierType = soldierType, teamEquipData = teamEquipData,
            });
        }
    }

    public void SetSoldierTeam(int EntityID, int TeamID) => Put(_teams, new SetTeamEvent { ID = EntityID, TeamID = TeamID });

    public void GetHurt(int ID) => Put(_hurts, ID);

    /// <summary>
    /// Put accepts only unmanaged records, so the skill is stored by value: changes the caller
    /// makes to its own SkillData afterwards don't reach the queued attack.
    /// </summary>
    public void Attack(int index, in SkillData skill, float atk_speed) =>
        Put(_attacks, new AttackData { soldierIndex = index, skill = skill, attackSpeed = atk_speed });

    public void StopAttack(int ID) => Put(_stopAttacks, ID);

    public void Spell(int ID) => Put(_spells, ID);

    /// <summary>
    /// RemoveStateAndRim must be given the same ID and BuffID pair, since the removal record holds
    /// nothing else to find the tint by.
    /// </summary>
    public void SetStateAndRim(int ID, int BuffID, Color32 StateColor, float RimPower, Color32 RimColor) =>
        Put(_tintsOn, new SetStateAndRimEvent { ID = ID, BuffID = BuffID, StateColor = StateColor, RimPower = RimPower, RimColor = RimColor });

    public void RemoveStateAndRim(int ID, int BuffID) => Put(_tintsOff, new RemoveStateAndRimEvent { ID = ID, BuffID = BuffID });

    public void ChangeSoldierType(int ID, int soldierType, int ModelID, float modScale, int teamID) =>
        Put(_modelChanges, new ChangeSoldierTypeEvent { ID = ID, modScale = modScale, TeamID = teamID, ModelID = ModelID, SoldierType = soldierType });

    public void Die(int ID) => Put(_deaths, ID);

    public void DestroySoldier(int EntityID) => Put(_destructions, EntityID);

    public void SetCullingState(int ID, bool Visible) => Put(_culling, new CullingStateEvent { ID = ID, Visible = Visible });

    /// <summary>
    /// Records aren't merged: two calls for one soldier leave two entries, the newer one behind the
    /// older.
    /// </summary>
    public void MoveUpdate(int ID, Vector3 pos, Quaternion rot) => Put(_moves, new MoveEvent { ID = ID, Pos = pos, Rot = rot });

    /// <summary>
    /// The unmanaged constraint keeps object references out of the records, so adding a string to
    /// an event struct would stop the build here. Before Open, Die(42) finds _deaths not created
    /// and the 42 is dropped; after Open, 42 itself is the record.
    /// </summary>
    private static void Put<T>(NativeQueue<T> queue, in T record)
        where T : unmanaged
    {
        if (queue.IsCreated)
        {
            queue.Enqueue(record);
        }
    }
}
