using System.Collections.Concurrent;
using System.Numerics;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.ViewQueues;

/// <summary>The kind of a floating battle number.</summary>
public enum BattleNumType
{
    SkillDamage = 1,
    Crit = 2,
    Reduce = 3,
    HpRevert = 4,
    NormalDamage = 5,
    NotHit = 6,
}

/// <summary>What a team's head display shows.</summary>
public readonly record struct TeamHeadInfo(bool IsWild, string Name, Vector4 NameColor, bool ShowTechnologyPoints);

/// <summary>A tip line over the battle.</summary>
public readonly record struct BattlefieldTextRequest(string Text, Vector4 Color);

/// <summary>A floating number over a soldier.</summary>
public readonly record struct BattleNumRequest(double Num, BattleNumType NumType, Vector3 Position);

/// <summary>An item's name rising over the team that used it.</summary>
public readonly record struct TextEffectRequest(int TextLanguageId, Vector3 Position, int TeamIndex);

/// <summary>The item bar hears whether a use it asked for went through.</summary>
public readonly record struct ItemReleaseResult(int Index, bool Result, bool IsDrag);

/// <summary>A new head over a team.</summary>
public readonly record struct TeamHeadRequest(Entity Team, TeamHeadInfo Info);

/// <summary>A battle chest's direction sign: shown with a power above 0, taken away with 0.</summary>
public readonly record struct ChestSignRequest(int ChestIndex, Vector3 Position, float Power);

/// <summary>The play zone's fog edge moves: a scale, a centre or a size offset.</summary>
public readonly record struct MapEdgeRequest(MapEdgeRequest.Kind What, Vector4 Value, bool Lerp)
{
    public enum Kind
    {
        Scale,
        Center,
        SizeOffset,
    }
}

/// <summary>
/// What the battle tells its HUD: tip lines, floating numbers, item-name effects, reached team buffs, the item bar's
/// set-up and results, the extra-time progress, the fog edge, team heads, the ring's item and chest signs. Tip lines and numbers may come from any thread; the rest come from the main thread. The HUD
/// opens the queues when it is made and drains them after the battle world's update; without a HUD every request
/// is dropped.
/// </summary>
public sealed class HudQueues
{
    private volatile bool _open;

    public ConcurrentQueue<BattlefieldTextRequest> Texts { get; } = new();

    public ConcurrentQueue<BattleNumRequest> Numbers { get; } = new();

    public ConcurrentQueue<TextEffectRequest> TextEffects { get; } = new();

    public ConcurrentQueue<EquipConfig.Equip> BuffReaches { get; } = new();

    public ConcurrentQueue<int[]> ItemBars { get; } = new();

    public ConcurrentQueue<ItemReleaseResult> ReleaseResults { get; } = new();

    public ConcurrentQueue<float> AddTimeProgress { get; } = new();

    public ConcurrentQueue<MapEdgeRequest> MapEdge { get; } = new();

    public ConcurrentQueue<TeamHeadRequest> TeamHeads { get; } = new();

    /// <summary>Item ids the ring under the player's army shows; <see cref="RingItemDone"/> ends the item.</summary>
    public ConcurrentQueue<int> RingItems { get; } = new();

    public ConcurrentQueue<ChestSignRequest> ChestSigns { get; } = new();

    /// <summary>The ring's "item ended" entry.</summary>
    public const int RingItemDone = -1;

    public bool IsOpen => _open;

    public void Open() => _open = true;

    /// <summary>The HUD is gone: pending requests are dropped.</summary>
    public void Close()
    {
        _open = false;
        Texts.Clear();
        Numbers.Clear();
        TextEffects.Clear();
        BuffReaches.Clear();
        ItemBars.Clear();
        ReleaseResults.Clear();
        AddTimeProgress.Clear();
        MapEdge.Clear();
        TeamHeads.Clear();
        RingItems.Clear();
        ChestSigns.Clear();
    }

    public void AddBattlefieldText(string text, Vector4 color) => Put(Texts, new BattlefieldTextRequest(text, color));

    public void AddBattleNumText(double num, BattleNumType numType, Vector3 pos) => Put(Numbers, new BattleNumRequest(num, numType, pos));

    public void AddTextEffect(int textLanguageId, Vector3 pos, int teamIndex) => Put(TextEffects, new TextEffectRequest(textLanguageId, pos, teamIndex));

    public void AddBuffReach(EquipConfig.Equip teamBuff) => Put(BuffReaches, teamBuff);

    public void CreateItemBar(int[] ids) => Put(ItemBars, ids);

    public void ReleaseResult(int index, bool result, bool isDrag) => Put(ReleaseResults, new ItemReleaseResult(index, result, isDrag));

    public void SetAddTimeProgress(float progress) => Put(AddTimeProgress, progress);

    public void SetMapEdgeScale(Vector3 scale, bool lerp) => Put(MapEdge, new MapEdgeRequest(MapEdgeRequest.Kind.Scale, new Vector4(scale, 0f), lerp));

    public void SetMapEdgeCenter(Vector3 center, bool lerp) => Put(MapEdge, new MapEdgeRequest(MapEdgeRequest.Kind.Center, new Vector4(center, 0f), lerp));

    public void SetMapEdgeSizeOffset(Vector4 offset) => Put(MapEdge, new MapEdgeRequest(MapEdgeRequest.Kind.SizeOffset, offset, false));

    public void CreateTeamHead(Entity team, in TeamHeadInfo info) => Put(TeamHeads, new TeamHeadRequest(team, info));

    public void TeamCircleUseItem(int itemId) => Put(RingItems, itemId);

    public void TeamCircleItemEffectComplete() => Put(RingItems, RingItemDone);

    public void ChestSign(int chestIndex, Vector3 position, float power) => Put(ChestSigns, new ChestSignRequest(chestIndex, position, power));

    private void Put<T>(ConcurrentQueue<T> queue, T record)
    {
        if (_open)
        {
            queue.Enqueue(record);
        }
    }
}
