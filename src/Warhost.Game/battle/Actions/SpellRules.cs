/*
 * Turns a spell's level into changes on an item row, a skill row or a summon area, and queues item
 * uses as request entities. The three level methods share one pattern: below level 2 they leave
 * their argument alone, otherwise the effect type of the level row decides whether ids fill free
 * slots or replace the whole set. FillEmpty, Replace and Replace3 build the new ids as values,
 * which the caller must store back. SummonUpdateSystem uses the summon variant on a fresh
 * instance, and TeamAIUseItemSystem uses the item variant before it reads the cooldown.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;

namespace Warhost.Battle.Actions;

public static class SpellRules
{
    private const int ItemSlotCount = 4;
    private const int SkillSlotCount = 3;

    /// <summary>Asks for one use of an item bar spell; the request acts in the next frame.</summary>
    [FormerName("UtinityLogic.UseItem")]
    public static void UseItem(Entity team, in SpellConfig.ItemData itemData, int level, bool autoPos, Vector3 pos, int index, int SelectedTeamIndex)
    {
        // Both the entity and its component are recorded in the command buffer, so nothing changes
        // in the world during this call.
        var buffer = BattleWorld.Default.World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var request = buffer.CreateEntity();
        buffer.AddComponent(request, new ItemUseComponent
        {
            team = team,
            ItemData = itemData,
            level = level,
            myItemIndex = index,
            isAutoPos = autoPos,
            SelectedTeamIndex = SelectedTeamIndex,
            releasePos = pos,
        });
    }

    /// <summary>Adjusts an item row in place for its level; only the row of exactly that level counts.</summary>
    [FormerName("UtinityLogic.ApplyLevelDataToSpellData_SpellData")]
    public static void ApplyLevelDataToSpellData_SpellData(ref SpellConfig.ItemData ItemData, int itemlevel)
    {
        // Levels 0 and 1 stand for the plain row, so no level row is looked up for them.
        if (itemlevel < 2)
        {
            return;
        }

        var row = SpellLevelDataConfig.It.GetLevelData(ItemData.ID, itemlevel);
        // A null list is treated as empty: the add effects then change nothing, while the change
        // effects clear every id.
        var values = row.EffectValue ?? [];
        // The range change applies whatever the effect type is. It is added, so a second call on
        // the same row would widen the range again.
        ItemData.EffectRange += row.ItemEffectRangeChange;
        switch (row.EffectType)
        {
            // The length guard protects values[0]. The value is an offset: a cooldown of 10 with
            // -2 becomes 8.
            case SpellLevelDataConfig.EffectType.coolTime when values.Length > 0:
                ItemData.cooltime += values[0];
                break;
            case SpellLevelDataConfig.EffectType.addBuff when ItemData.Type == SpellConfig.ItemType.buff:
                ItemData.TypeID = FillEmpty(ItemData.TypeID, values, false);
                break;
            // Ids are touched only when the effect matches the item's own type, because TypeID
            // holds buff ids for one type and skill ids for the other.
            case SpellLevelDataConfig.EffectType.changeBuff when ItemData.Type == SpellConfig.ItemType.buff:
                ItemData.TypeID = Replace(values);
                break;
            case SpellLevelDataConfig.EffectType.addSkill when ItemData.Type == SpellConfig.ItemType.skill:
                ItemData.TypeID = FillEmpty(ItemData.TypeID, values, true);
                break;
            case SpellLevelDataConfig.EffectType.changeSkill when ItemData.Type == SpellConfig.ItemType.skill:
                ItemData.TypeID = Replace(values);
                break;
        }
    }

    /// <summary>Adjusts a skill instance's own row in place for the level of the spell that cast it.</summary>
    [FormerName("UtinityLogic.ApplyLevelDataToSpellData_Skill")]
    public static void ApplyLevelDataToSpellData_Skill(ref SkillData skilldata, int itemid, int itemlevel)
    {
        if (itemlevel < 2)
        {
            return;
        }

        var row = SpellLevelDataConfig.It.GetLevelData(itemid, itemlevel);
        var values = row.EffectValue ?? [];
        // A skill whose first debuff slot is 0 gets no debuffs from its level. The summon branch
        // has no such condition.
        if (row.EffectType == SpellLevelDataConfig.EffectType.changeBuff && skilldata.debuffID.x != 0)
        {
            skilldata.debuffID = Replace3(values);
        }
        else if (row.EffectType == SpellLevelDataConfig.EffectType.changeSummon)
        {
            skilldata.SummonID = Replace3(values);
        }
    }

    /// <summary>Adjusts a mushroom for the level of the spell that cast it; true when something changed.</summary>
    [FormerName("UtinityLogic.ApplyLevelDataToSpellData_Summon")]
    public static bool ApplyLevelDataToSpellData_Summon(ref MushComponent mushdata, int itemid, int itemlevel)
    {
        if (itemlevel <= 1)
        {
            return false;
        }

        var row = SpellLevelDataConfig.It.GetLevelData(itemid, itemlevel);
        var values = row.EffectValue ?? [];
        switch (row.EffectType)
        {
            // The result depends on whether values exist, not on whether the ids differ. An empty
            // list clears the ids in the argument but returns false, so a caller that writes back
            // only on true keeps its stored ids.
            case SpellLevelDataConfig.EffectType.changeBuff:
                mushdata.buffIDs = Replace(values);
                return values.Length > 0;
            case SpellLevelDataConfig.EffectType.addBuff:
                // Comparing with the earlier ids gives false when no slot was free or there was
                // nothing to add.
                var before = mushdata.buffIDs;
                mushdata.buffIDs = FillEmpty(before, values, false);
                return mushdata.buffIDs != before;
            default:
                return false;
        }
    }

    /// <summary>Slot <paramref name="index"/> of four ids.</summary>
    [FormerName("UtinityLogic.WithSlot")]
    public static Int4 WithSlot(Int4 ids, int index, int value) => index switch
    {
        0 => ids with { x = value },
        1 => ids with { y = value },
        2 => ids with { z = value },
        _ => ids with { w = value },
    };

    /// <summary>
    /// Puts values in order into the slots that hold 0 and keeps the others. For example (5, 0, 7,
    /// 0) with 8, 9, 10 becomes (5, 8, 7, 9), and the 10 is dropped because no slot is left.
    /// </summary>
    private static Int4 FillEmpty(Int4 ids, float[] values, bool logEach)
    {
        var next = 0;
        for (var slot = 0; slot < ItemSlotCount && next < values.Length; slot++)
        {
            if (ids[slot] != 0)
            {
                continue;
            }

            // Only a free slot consumes a value, so next advances here and not in the loop header.
            // The cast cuts off any fraction.
            var id = (int)values[next++];
            ids = WithSlot(ids, slot, id);
            if (logEach)
            {
                Log.Error(ResourceManager.LogCategory, "ItemData  add " + id);
            }
        }

        return ids;
    }

    /// <summary>
    /// Starts from four zeros, so old ids do not survive: a single value 8 gives (8, 0, 0, 0), and
    /// values after the fourth are ignored.
    /// </summary>
    private static Int4 Replace(float[] values)
    {
        var ids = default(Int4);
        for (var slot = 0; slot < ItemSlotCount && slot < values.Length; slot++)
        {
            ids = WithSlot(ids, slot, (int)values[slot]);
        }

        return ids;
    }

    /// <summary>
    /// Same rule as Replace, but for the three slots of a skill row.
    /// </summary>
    private static Int3 Replace3(float[] values)
    {
        var ids = new Int3(0, 0, 0);
        for (var slot = 0; slot < SkillSlotCount && slot < values.Length; slot++)
        {
            ids = slot switch
            {
                0 => ids with { x = (int)values[slot] },
                1 => ids with { y = (int)values[slot] },
                _ => ids with { z = (int)values[slot] },
            };
        }

        return ids;
    }
}
