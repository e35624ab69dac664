using System.Globalization;
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Rendering;
using Warhost.Engine.Timing;

namespace Crowdmesh;

/// <summary>
/// The soldier view front end. The simulation calls the static enqueue functions from any thread; at the end of
/// each frame, on the main thread, the controller drains the event queues in a fixed order, runs every view, then
/// drains the pose queue and advances and packs the crowd batches of <see cref="Scene"/>.
/// </summary>
public sealed class CrowdmeshController : IDisposable
{
    /// <summary>The render layer soldiers draw on.</summary>
    public const int SoldierLayer = LayerMgr.SoldierRenderLayer;

    private const float SpeedToIdle = 0.25f;

    private static readonly object CreateLock = new();
    private static volatile CrowdmeshController? _it;

    private readonly Dictionary<int, Crowdmesh> _views = [];
    private readonly List<Crowdmesh> _dying = [];
    private readonly List<Crowdmesh> _newViews = [];
    private SoldierViewQueues? _queues;
    private EngineHost? _host;
    private bool _disposed;

    private CrowdmeshController()
    {
    }

    /// <summary>The controller, made on first use; it outlives battles and scene loads.</summary>
    public static CrowdmeshController It
    {
        get
        {
            var it = _it;
            if (it is not null)
            {
                return it;
            }

            lock (CreateLock)
            {
                return _it ??= new CrowdmeshController();
            }
        }
    }

    /// <summary>Whether the controller exists (without making it).</summary>
    public static bool Exists => _it is not null;

    /// <summary>The battle's soldier-view queues this controller drains, once attached.</summary>
    public SoldierViewQueues? Queues => _queues;

    /// <summary>1 during a match, 0 in the menu.</summary>
    public int gameState => _queues?.gameState ?? 0;

    /// <summary>The views that can still receive events, by soldier entity index.</summary>
    public IReadOnlyDictionary<int, Crowdmesh> SoldierInstancingMap => _views;

    /// <summary>Views playing their death, already out of the map.</summary>
    public IReadOnlyList<Crowdmesh> DyingViews => _dying;

    /// <summary>Where the crowd batches live; the battle drawer draws it.</summary>
    public RenderScene Scene { get; } = new();

    /// <summary>The effects and sounds the views ask for.</summary>
    public ICrowdmeshEffects Effects { get; set; } = NoCrowdmeshEffects.Instance;

    /// <summary>Makes the controller (and so its queues) before the first enqueue; drains follow the current engine host's frame end.</summary>
    public static void Init()
    {
        var it = It;
        if (EngineHost.HasCurrent && BattleViewQueues.Current is { } queues)
        {
            it.Attach(EngineHost.Current, queues.Soldiers);
        }
    }

    /// <summary>Drains and draws in <paramref name="host"/>'s frames (and stops following the previous host).</summary>
    public void Attach(EngineHost host, SoldierViewQueues queues)
    {
        queues.Open();
        if (_host == host && _queues == queues)
        {
            return;
        }

        Detach();
        _queues = queues;

        // A new host is a new run: views of the last one are gone with its world.
        Clear();
        _host = host;
        host.EndOfFrame += OnEndOfFrame;
    }

    public static void Spawn(int ID, int soldierType, int ModelID, float modScale, int teamID, Vector3 pos, Quaternion rot, in TeamEquipData teamEquipData) =>
        BattleViewQueues.Current?.Soldiers.Spawn(ID, soldierType, ModelID, modScale, teamID, pos, rot, teamEquipData);

    public static void SetSoldierTeam(int EntityID, int TeamID) => BattleViewQueues.Current?.Soldiers.SetSoldierTeam(EntityID, TeamID);

    public static void GetHurt(int ID) => BattleViewQueues.Current?.Soldiers.GetHurt(ID);

    public static void Attack(int index, in SkillData skill, float atk_speed) => BattleViewQueues.Current?.Soldiers.Attack(index, skill, atk_speed);

    [FormerName("StopAttck")]
    public static void StopAttack(int ID) => BattleViewQueues.Current?.Soldiers.StopAttack(ID);

    public static void Spell(int ID) => BattleViewQueues.Current?.Soldiers.Spell(ID);

    public static void SetStateAndRim(int ID, int BuffID, Color32 StateColor, float RimPower, Color32 RimColor) =>
        BattleViewQueues.Current?.Soldiers.SetStateAndRim(ID, BuffID, StateColor, RimPower, RimColor);

    public static void RemoveStateAndRim(int ID, int BuffID) => BattleViewQueues.Current?.Soldiers.RemoveStateAndRim(ID, BuffID);

    public void ChangeSoldierType(int ID, int soldierType, int ModelID, float modScale, int teamID) =>
        BattleViewQueues.Current?.Soldiers.ChangeSoldierType(ID, soldierType, ModelID, modScale, teamID);

    public static void Die(int ID) => BattleViewQueues.Current?.Soldiers.Die(ID);

    public static void DestroySoldier(int EntityID) => BattleViewQueues.Current?.Soldiers.DestroySoldier(EntityID);

    public static void SetCullingState(int ID, bool Visible) => BattleViewQueues.Current?.Soldiers.SetCullingState(ID, Visible);

    public static void MoveUpdate(int ID, Vector3 pos, Quaternion rot) => BattleViewQueues.Current?.Soldiers.MoveUpdate(ID, pos, rot);

    /// <summary>The view's position now, or zero when the id has no view.</summary>
    public static Vector3 GetSoldierPosition(int ID) => _it is { } it && it._views.TryGetValue(ID, out var view) ? view.Position : Vector3.Zero;

    /// <summary>
    /// The frame's event drain (culling, spawns, teams, hurts, attacks, stops, spells, tints on, tints off, model
    /// changes, deaths, destructions), then every view's own behaviour. Times in seconds.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        DrainEvents();
        foreach (var view in _newViews)
        {
            // One frame after it appears, a view on screen gets its spawn puff.
            if (!view.IsDestroyed && view.visible)
            {
                Effects.SpawnSoldier(view.Position, view.TeamID, view.SoldierType);
            }
        }

        _newViews.Clear();
        foreach (var view in _views.Values)
        {
            view.Tick(deltaTime, unscaledDeltaTime, view.PhysicRadius);
        }

        for (var i = _dying.Count - 1; i >= 0; i--)
        {
            var view = _dying[i];
            view.Tick(deltaTime, unscaledDeltaTime, view.PhysicRadius);
            if (view.IsDestroyed)
            {
                _dying.RemoveAt(i);
            }
        }
    }

    /// <summary>After all other work of the frame: poses follow the simulation, then clips advance and instances pack.</summary>
    public void LateUpdate(float deltaTime, float unscaledDeltaTime, long frame)
    {
        var moves = _queues is { IsOpen: true } q ? q.MoveQueue : default;
        while (moves.IsCreated && moves.TryDequeue(out var e))
        {
            if (_views.TryGetValue(e.ID, out var view))
            {
                view.SetPos(e.Pos, e.Rot, deltaTime, unscaledDeltaTime, frame);
            }
        }

        Scene.Crowds.Update(deltaTime);
    }

    /// <summary>Takes every view away at once (nothing is drawn afterwards).</summary>
    public void Clear()
    {
        foreach (var view in _views.Values)
        {
            view.Destroy();
        }

        foreach (var view in _dying)
        {
            view.Destroy();
        }

        _views.Clear();
        _dying.Clear();
        _newViews.Clear();
        Scene.Crowds.RemoveEmpty();
    }

    /// <summary>Empties every queue and drops every view; the queues are freed and <see cref="It"/> starts afresh.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Detach();
        Clear();
        lock (CreateLock)
        {
            if (_it == this)
            {
                _it = null;
            }

            _queues?.Close();
            _queues = null;
        }
    }

    /// <summary>Stops draining: the host's frames and the battle's queues are let go and every view is taken away.</summary>
    public void Release()
    {
        Detach();
        Clear();
        _queues = null;
    }

    private void Detach()
    {
        if (_host is null)
        {
            return;
        }

        _host.EndOfFrame -= OnEndOfFrame;
        _host = null;
    }

    // Both drains run once the frame's simulation is done, so what it asked for shows in the same frame.
    private void OnEndOfFrame(FrameClock clock)
    {
        Update(clock.DeltaTime, clock.UnscaledDeltaTime);
        LateUpdate(clock.DeltaTime, clock.UnscaledDeltaTime, clock.FrameCount);
    }

    private void DrainEvents()
    {
        if (_queues is not { IsOpen: true } q)
        {
            return;
        }

        while (q.CullingStateQueue.TryDequeue(out var e))
        {
            if (_views.TryGetValue(e.ID, out var view))
            {
                view.SetVisible(e.Visible);
            }
        }

        while (q.SpawnQueue.TryDequeue(out var e))
        {
            SpawnOnMainThread(e);
        }

        while (q.SetTeamQueue.TryDequeue(out var e))
        {
            if (_views.TryGetValue(e.ID, out var view))
            {
                view.SetTeam(e.TeamID, TeamColour(e.TeamID));
            }
        }

        while (q.GetHurtQueue.TryDequeue(out var id))
        {
            if (_views.TryGetValue(id, out var view))
            {
                view.GetHurt();
            }
        }

        while (q.AttackQueue.TryDequeue(out var e))
        {
            if (_views.TryGetValue(e.soldierIndex, out var view))
            {
                view.Attack(e.skill, e.attackSpeed);
            }
        }

        while (q.StopAttackQueue.TryDequeue(out var id))
        {
            if (_views.TryGetValue(id, out var view))
            {
                view.StopAttack();
            }
        }

        while (q.SpellQueue.TryDequeue(out var id))
        {
            if (_views.TryGetValue(id, out var view))
            {
                view.PlaySpells();
            }
        }

        while (q.SetStateAndRimQueue.TryDequeue(out var e))
        {
            if (_views.TryGetValue(e.ID, out var view))
            {
                view.AddBuff(e.BuffID, e.StateColor, e.RimPower, e.RimColor);
            }
        }

        while (q.RemoveStateAndRimQueue.TryDequeue(out var e))
        {
            if (_views.TryGetValue(e.ID, out var view))
            {
                view.RemoveBuff(e.BuffID);
            }
        }

        while (q.ChangeSoldierTypeQueue.TryDequeue(out var e))
        {
            ChangeOnMainThread(e);
        }

        while (q.DieQueue.TryDequeue(out var id))
        {
            if (_views.Remove(id, out var view))
            {
                view.Die(view.PhysicRadius);
                if (!view.IsDestroyed)
                {
                    _dying.Add(view);
                }
            }
        }

        while (q.DestroyQueue.TryDequeue(out var id))
        {
            if (_views.Remove(id, out var view))
            {
                view.Destroy();
            }
        }
    }

    private void ChangeOnMainThread(in ChangeSoldierTypeEvent e)
    {
        if (!_views.Remove(e.ID, out var old))
        {
            return;
        }

        var position = old.Position;
        var rotation = old.Rotation;
        old.Destroy();
        SpawnOnMainThread(new SpawnEvent
        {
            ID = e.ID, modScale = e.modScale, Pos = position, Rot = rotation, TeamID = e.TeamID, ModelID = e.ModelID, SoldierType = e.SoldierType,
        });
    }

    private void SpawnOnMainThread(in SpawnEvent e)
    {
        var model = SoldierModels.Get(e.ModelID);
        if (model is null)
        {
            Log.Error("Crowdmesh", string.Create(CultureInfo.InvariantCulture, $"no soldier model {e.ModelID}; soldier {e.ID} is not shown"));
            return;
        }

        if (_views.Remove(e.ID, out var stale))
        {
            // One view per id: a spawn for a live id replaces the old view.
            Log.Warning("Crowdmesh", string.Create(CultureInfo.InvariantCulture, $"soldier {e.ID} already had a view; it is replaced"));
            stale.Destroy();
        }

        var levels = e.teamEquipData.EquipLevels;
        var equipmentIds = string.Create(CultureInfo.InvariantCulture, $"{levels[0]}{levels[1]}{levels[2]}");
        Warhost.Engine.Rendering.Crowds.CrowdBatch batch;
        if (SoldierModels.IsKing(e.SoldierType))
        {
            var gear = UpgradeInBattleController.SetGearVisibilityByUpgradeIndex(levels[2], levels[1], levels[0]);
            var (materials, key) = gear.MaterialSet(model);
            batch = Scene.Crowds.GetOrCreate(model, key, materials, SoldierLayer);
        }
        else
        {
            batch = Scene.Crowds.GetOrCreate(model, SoldierLayer);
        }

        var teamColour = TeamColour(e.TeamID);
        var handle = batch.Add(Matrix4x4.Identity, teamColour);
        var row = SoldierRow(e.SoldierType);
        var moveEffectInterval = Effects.MoveEffectInterval(e.ModelID);
        var view = new Crowdmesh(batch, handle, e.modScale, e.Pos, e.Rot)
        {
            SoldierType = e.SoldierType,
            TeamID = e.TeamID,
            EntityID = e.ID,
            protoTypeNameData = new ProtoTypeNameData(model.Name, equipmentIds, model.Name + equipmentIds),
            configMoveSpeed = row is { } r ? SpeedToIdle * (float.IsNaN(r.MoveSpeedBattle) ? r.MoveSpeed : MathF.Min(r.MoveSpeed, r.MoveSpeedBattle)) : 0f,
            PhysicRadius = row?.physicRadius ?? 0f,
            moveEffectPlayerTimeCount = moveEffectInterval,
            _moveEffectPlayerTimeCount = moveEffectInterval,
            Effects = Effects,
        };
        view.Begin();
        _views[e.ID] = view;
        _newViews.Add(view);
    }

    private static SoldierConfig.SoldierData? SoldierRow(int soldierType)
    {
        var table = SoldierConfig.It;
        return table.HasKey(soldierType) ? table.GetData(soldierType) : null;
    }

    private static Color4 TeamColour(int teamId)
    {
        var c = BattleConfig.GetTeamColor(teamId);
        return new Color4(c.X, c.Y, c.Z, c.W);
    }
}
