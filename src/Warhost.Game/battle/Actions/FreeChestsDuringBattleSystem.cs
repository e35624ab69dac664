using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace LogicSystem;

/// <summary>
/// The chest that appears 30 s into a battle for seasoned players: the nearest army that keeps it in its alert
/// range, out of combat and uncontested, for 5 s captures it; the player's capture is offered after the battle.
/// Owns the chest entity, its progress widget state and its direction sign.
/// </summary>
public sealed class FreeChestsDuringBattleSystem : SystemBase
{
    /// <summary>Battle clock seconds before the chest appears.</summary>
    public const float AppearAt = 30f;

    /// <summary>Seconds an army must hold the chest.</summary>
    public const float CaptureSeconds = 5f;

    /// <summary>Lifetime battles a player needs (strictly more) before chests appear.</summary>
    public const int BattlesBeforeChests = 3;

    /// <summary>The chest kind offered at the end.</summary>
    public const int ChestIndex = 2;

    private const float FarAway = 99999f;
    private const int ChestBuffEffect = 7;
    private const float ChestBodyHeight = 1.7f;
    private const int CaptureSound = 29;
    private const int CaptureEffect = 12;
    private const float HeadHeight = 3f;

    private readonly Dictionary<Entity, ChestHeadUI> _chestHeadUIs = [];
    private EntityQuery _chests = null!;
    private Entity _freeChestE;

    /// <summary>A chest was attempted in this battle.</summary>
    public bool isCreated;

    /// <summary>The lifetime battle counter as read after the previous battle.</summary>
    public int BattleStartCount;

    /// <summary>Where this battle's chest stands.</summary>
    public Vector3 pos;

    /// <summary>The progress widget of each chest.</summary>
    public IReadOnlyDictionary<Entity, ChestHeadUI> chestHeadUIs => _chestHeadUIs;

    /// <summary>What a chest's progress widget shows; the HUD draws it over <see cref="WorldPoint"/>.</summary>
    public sealed class ChestHeadUI
    {
        [FormerName("Visiable")]
        public bool Visible;
        public bool BackgroundOn;

        /// <summary>0 to 1.</summary>
        public float Fill;

        /// <summary>White for the player's army, red for others.</summary>
        public Vector4 FillColor;
        public bool DisputeShown;
        public Vector3 WorldPoint;
    }

    protected override bool AlwaysUpdate => true;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SummonSoldierSystem>();

    protected override void OnCreate()
    {
        _chests = Query().WithAll<FreeChestsDuringBattle, Translation>().Build();
        _freeChestE = EntityManager.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Translation>(), ComponentType.Of<FreeChestsDuringBattle>());
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState != ResourceManager.GameState.GameStart)
        {
            return;
        }

        if (World.GetSystem<GameOverSystem>().timer >= AppearAt && !isCreated && BattleStartCount > BattlesBeforeChests)
        {
            var map = MapSystem.GetMapINFO();
            var zone = map.MapSizePoison;
            map.MapSizePoison = MapRules.Zone(zone.Center, new Vector3(zone.Extents.X * 0.5f, zone.Extents.Y, zone.Extents.Z * 0.5f));
            pos = MapRules.GetMapRandomPoint(map);
            CreateGamingChest(pos);
            isCreated = true;
        }

        if (_chests.IsEmpty)
        {
            return;
        }

        Dependency.Complete();
        using var chests = _chests.ToEntityArray();
        foreach (var chest in chests)
        {
            Capture(chest);
        }
    }

    /// <summary>Places the chest, unless the player's chest timer still runs.</summary>
    public void CreateGamingChest(Vector3 position)
    {
        var player = ResourceManager.Player;
        if (player.GetStateTimer(PlayerData.StateTimerName.NextGamingChestCreate.ToString(), 0) > 0)
        {
            return;
        }

        var chest = EntityManager.Instantiate(_freeChestE);
        EntityManager.SetComponent(chest, new FreeChestsDuringBattle { currentTeam = Entity.Null, timer = 0f, chestIndex = ChestIndex });
        EntityManager.SetComponent(chest, new Translation { Value = position });
        BattleViewQueues.Current?.Effects.SpawnBuff(chest.Index, ChestBuffEffect, position, Quaternion.Identity, ChestBodyHeight);
        BattleViewQueues.Current?.Hud.ChestSign(chest.Index, position, 1f);
        _chestHeadUIs[chest] = new ChestHeadUI { WorldPoint = position + new Vector3(0f, HeadHeight, 0f) };
        Log.Error(ResourceManager.LogCategory, "A battle chest was placed.");
    }

    /// <summary>
    /// The army that may hold the chest: the nearest living one with the chest in its alert range. A nearer army
    /// arriving after one that already has the chest in range contests it: no holder.
    /// </summary>
    public Entity GetNearestTeam(out bool dispute)
    {
        dispute = false;
        var best = FarAway;
        var nearest = default(TeamMap);
        foreach (ref readonly var team in World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan())
        {
            if (team.teamState.DieSign)
            {
                continue;
            }

            var distance = Vector3.Distance(pos, team.translation);
            if (distance >= best)
            {
                continue;
            }

            if (nearest.entity != Entity.Null && best <= nearest.teamState.AlertRange)
            {
                dispute = true;
                return Entity.Null;
            }

            best = distance;
            nearest = team;
        }

        return nearest.entity != Entity.Null && best <= nearest.teamState.AlertRange ? nearest.entity : Entity.Null;
    }

    /// <summary>After every battle: no chest, and the counter that gates the next battle's chest.</summary>
    public void Reset()
    {
        isCreated = false;
        BattleStartCount = EngineHost.Current.Preferences.GetInt(GameConst.TotalsName.total_battle_count.ToString(), 1);
        using var chests = _chests.ToEntityArray();
        foreach (var chest in chests)
        {
            Remove(chest);
        }

        _chestHeadUIs.Clear();
    }

    private void Capture(Entity chest)
    {
        var state = EntityManager.GetComponent<FreeChestsDuringBattle>(chest);
        var holder = GetNearestTeam(out var dispute);
        var fighting = holder != Entity.Null && CopyDataSystem.FindTeamMap(holder, World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan()).teamState.IsFighting;
        if (dispute || holder == Entity.Null || fighting || holder != state.currentTeam)
        {
            state.currentTeam = holder;
            state.timer = 0f;
        }
        else
        {
            state.timer += DeltaTime;
        }

        EntityManager.SetComponent(chest, state);
        BattleViewQueues.Current?.Hud.ChestSign(chest.Index, pos, 1f);
        var myTeam = World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null;
        if (state.timer >= CaptureSeconds)
        {
            if (state.currentTeam == myTeam && myTeam != Entity.Null)
            {
                if (Warhost.Shop.BattleResultRules.It is { } endPanel)
                {
                    endPanel.currentChestIndex = state.chestIndex;
                }

                BattleViewQueues.Current?.Sounds.PlayGameSFX((GameSFXType)CaptureSound);
                BattleViewQueues.Current?.Effects.SpawnAndForget(CaptureEffect, pos, Quaternion.Identity);
            }

            BattleWorld.Current?.Actions.Stats.CountChest();
            Remove(chest);
            _chestHeadUIs.Remove(chest);
            return;
        }

        if (!_chestHeadUIs.TryGetValue(chest, out var head))
        {
            return;
        }

        if (state.timer > 0f)
        {
            head.BackgroundOn = true;
            head.Fill = state.timer / CaptureSeconds;
            head.FillColor = state.currentTeam == myTeam ? Vector4.One : new Vector4(1f, 0f, 0f, 1f);
            head.DisputeShown = false;
            head.Visible = true;
        }
        else if (dispute)
        {
            head.BackgroundOn = false;
            head.Fill = 0f;
            head.DisputeShown = true;
            head.Visible = true;
        }
        else
        {
            head.Visible = false;
        }
    }

    private void Remove(Entity chest)
    {
        BattleViewQueues.Current?.Hud.ChestSign(chest.Index, pos, 0f);
        BattleViewQueues.Current?.Effects.DestroyBuff(chest.Index);
        EntityManager.DestroyEntity(chest);
    }
}
