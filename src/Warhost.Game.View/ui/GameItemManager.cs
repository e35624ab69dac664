using System.Collections.Concurrent;
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// The battle's item bar: up to three buttons for the spells and items the player has equipped for the current race,
/// a shared cool-down after every release and each button's own cool-down, all on game time.
/// </summary>
public sealed class GameItemManager
{
    public const int Slots = 3;
    public const float StartPublicCoolTime = 10f;

    /// <summary>Spell ids whose usability depends on the own team's soldiers.</summary>
    public const int PhoenixSpellId = 26;
    public const int SynthesisSpellId = 10;

    /// <summary>Lift of the range ring above the ground, so it does not flicker with it.</summary>
    public const float RangeRingLift = 0.02f;

    /// <summary>The tutorial step that teaches the first button: it is ready at once.</summary>
    public const int ItemGuideStep = 6;

    private static readonly Vector2 ButtonSize = new(150f, 150f);

    private readonly List<int> _itemIds = [];
    private readonly List<UIItem> _uIItems = [];
    private readonly ConcurrentQueue<ResultData> _releaseFailQueue = new();
    private EntityManager? _bodiesOf;
    private EntityQuery? _bodies;

    public GameItemManager()
    {
        Content = HudWidgets.Node(null, "ItemContent", new Vector2(3 * ButtonSize.X + 40f, ButtonSize.Y));
        var grid = Content.AddComponent<GridLayoutGroup>();
        grid.CellSize = ButtonSize;
        grid.Spacing = new Vector2(20f, 0f);
        grid.ChildAlignment = TextAnchor.MiddleRight;
        DraggingItem = HudWidgets.Image(null, "DragingItem", ButtonSize * 0.8f, "disc", new Color(1f, 1f, 1f, 0.7f));
        DraggingItem.RectTransform.SetActive(false);
    }

    /// <summary>One use result from the simulation: the button's 1-based index, whether it happened, whether it was dragged.</summary>
    public readonly record struct ResultData(int index, bool result, bool IsDrag);

    /// <summary>Makes the use request; by default an <see cref="ItemUseComponent"/> entity through the battle's end-of-simulation buffer.</summary>
    public static Action<ItemUseComponent> UseItemRequest
    {
        get => BattleWorld.Default.UseItemRequest;
        set => BattleWorld.Default.UseItemRequest = value;
    }

    /// <summary>The item ids last given to <see cref="CreateItem(IReadOnlyList{int})"/>, slot by slot.</summary>
    public IReadOnlyList<int> ItemIds => _itemIds;

    public IReadOnlyList<UIItem> uIItems => _uIItems;

    /// <summary>Parent of the buttons.</summary>
    public RectTransform Content { get; }

    [FormerName("DragingItem")]
    public Image DraggingItem { get; }

    public float PublicCoolTime { get; set; } = 2f;

    public float publicCoolTimer { get; private set; } = StartPublicCoolTime;

    public bool PublicCoolFinish { get; private set; }

    /// <summary>Release gate: closed from a release until its result arrives.</summary>
    public bool CanUseItem { get; internal set; } = true;

    /// <summary>The ground point and size the range ring shows while dragging; null while hidden.</summary>
    public (Vector3 Position, float Scale)? ItemEffectRange { get; private set; }

    /// <summary>Rebuilds the bar for a battle from up to three ids (0 or below is an empty slot).</summary>
    public void CreateItem(IReadOnlyList<int> ids)
    {
        Reset();
        _itemIds.AddRange(ids);
        for (var slot = 0; slot < Slots && slot < ids.Count; slot++)
        {
            if (ids[slot] > 0)
            {
                CreateItem(ids[slot], slot + 1);
            }
        }

        if (UIManager.It?.GuideControl.CurrentGuideStep == ItemGuideStep)
        {
            publicCoolTimer = 0f;
            PublicCoolFinish = true;
            if (_uIItems.Count > 0)
            {
                _uIItems[0].FinishCool();
            }
        }
    }

    /// <summary>Adds one button; <paramref name="key"/> is the digit key of its slot (no key handling reads it).</summary>
    public UIItem CreateItem(int id, int key)
    {
        var node = HudWidgets.Node(Content, $"Item{id}", ButtonSize);
        var item = node.AddComponent<UIItem>();
        item.Build(this);
        item.Init(SpellConfig.It.GetData(id).ItemData, key, _uIItems.Count + 1);
        _uIItems.Add(item);
        return item;
    }

    /// <summary>Queues a use result; callable from the item-use job. Without a HUD nobody drains it, so results are dropped.</summary>
    public void ReleaseResult(int index, bool result, bool IsDrag)
    {
        if (BattleHud.It is not null)
        {
            _releaseFailQueue.Enqueue(new ResultData(index, result, IsDrag));
        }
    }

    public void EnterPublicCool()
    {
        publicCoolTimer = PublicCoolTime;
        PublicCoolFinish = false;
    }

    /// <summary>Remaining shared cool-down over its length, clamped to 0..1.</summary>
    public float GetPublicCoolValue() => Math.Clamp(publicCoolTimer / PublicCoolTime, 0f, 1f);

    public void SetItemEffectRange(float range, Vector3 position) =>
        ItemEffectRange = (position + new Vector3(0f, RangeRingLift, 0f), 2f * range);

    public void HideItemEffectRange() => ItemEffectRange = null;

    /// <summary>Empties the bar. The shared cool-down and the release gate start fresh for the next battle.</summary>
    public void Reset()
    {
        foreach (var item in _uIItems)
        {
            item.RectTransform.Destroy();
        }

        _uIItems.Clear();
        _itemIds.Clear();
        while (_releaseFailQueue.TryDequeue(out _))
        {
        }

        publicCoolTimer = StartPublicCoolTime;
        PublicCoolFinish = false;

        // A release whose result never came back (the battle ended first) must not lock the next battle's bar.
        CanUseItem = true;
        HideItemEffectRange();
        DraggingItem.RectTransform.SetActive(false);
    }

    /// <summary>One frame on game time; nothing while the battle world is paused.</summary>
    public void Update(float deltaTime, bool worldPaused, EntityManager? entities)
    {
        if (worldPaused)
        {
            return;
        }

        while (_releaseFailQueue.TryDequeue(out var result))
        {
            if (result.index <= 0 || result.index > _uIItems.Count)
            {
                continue;
            }

            PublicCoolFinish = true;
            var item = _uIItems[result.index - 1];
            if (result.result)
            {
                item.ReleaseSuccess(result.IsDrag);
            }
            else
            {
                item.ReleaseFail();
            }
        }

        if (!PublicCoolFinish)
        {
            publicCoolTimer -= deltaTime;
            if (publicCoolTimer <= 0f)
            {
                PublicCoolFinish = true;
            }
        }

        if (Content.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.ChildAlignment = Utility.IsScreenVertical() ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight;
        }

        UpdateCanUse(entities);
        foreach (var item in _uIItems)
        {
            item.Tick(deltaTime);
        }
    }

    private void UpdateCanUse(EntityManager? entities)
    {
        var myTeam = BattleWorld.Current?.CreateTeam?.MyTeam ?? Entity.Null;
        var teams = BattleWorld.Current is { } world ? world.CopyData.teamMaps.AsReadOnlySpan() : default;
        var found = false;
        var me = default(TeamMap);
        foreach (ref readonly var map in teams)
        {
            if (map.entity == myTeam && myTeam != Entity.Null)
            {
                me = map;
                found = true;
                break;
            }
        }

        if (!found)
        {
            return;
        }

        foreach (var item in _uIItems)
        {
            var data = item.ItemData;
            if (data.locationType is SpellConfig.LocationType.RandomEnemy or SpellConfig.LocationType.RandomEnemyOne
                or SpellConfig.LocationType.NearestEnemy or SpellConfig.LocationType.NearestEnemies)
            {
                item.canUse = me.teamState.IsAnyEnemyInAlertArea;
            }

            if (data.ID == PhoenixSpellId)
            {
                item.canUse = HasOwnBody(entities, myTeam);
            }
            else if (data.ID == SynthesisSpellId)
            {
                item.canUse = HasSynthesisSoldier(myTeam);
            }
        }
    }

    private bool HasOwnBody(EntityManager? entities, Entity myTeam)
    {
        if (entities is null)
        {
            return false;
        }

        if (_bodiesOf != entities || _bodies is null)
        {
            _bodiesOf = entities;
            _bodies = entities.Query().WithAll<DiedBody>().Build();
        }

        foreach (var chunk in _bodies.GetChunks())
        {
            foreach (ref readonly var body in chunk.GetReadOnlySpan<DiedBody>())
            {
                if (body.team == myTeam)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool HasSynthesisSoldier(Entity myTeam)
    {
        foreach (ref readonly var soldier in BattleWorld.Current is { } world ? world.CopyData.soldierMaps.AsReadOnlySpan() : default)
        {
            if (soldier.soldier.team == myTeam && !SoldierId.IsKing(soldier.soldier.type) && soldier.property.quality <= 0)
            {
                return true;
            }
        }

        return false;
    }
}
