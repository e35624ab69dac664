using Warhost.Battle.Actions;
using Warhost.Battle.ViewQueues;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Progression;

/// <summary>
/// The current race's three spell slots as the battle's item bar will hold them (the saved selection, or the race's
/// starting loadout while none is saved): filling the first empty slot, and placing a spell into a chosen slot,
/// swapping when it sat in another.
/// </summary>
public static class SpellSlots
{
    public const int SlotCount = 3;

    /// <summary>The current race's slots, the ones the next battle uses; 0 is an empty slot.</summary>
    public static IReadOnlyList<int> Current(PlayerData player) =>
        ItemBarLoadout.ForRace(player.PlayerRace.Value, player.GetCurrentRaceUseSpells().Value);

    /// <summary>
    /// "Use": puts the spell into the first empty slot and returns that slot; with all three filled it changes nothing
    /// and returns none, and the page lets the player tap the slot to replace.
    /// </summary>
    public static int? ToEquipSpell(PlayerData player, int spellId)
    {
        var slots = Current(player);
        for (var i = 0; i < SlotCount && i < slots.Count; i++)
        {
            if (slots[i] == 0)
            {
                return ChangeEquippedSpell(player, spellId, i) ? i : null;
            }
        }

        return null;
    }

    /// <summary>
    /// Puts a spell into a slot: any other slot that held it takes the slot's old spell (the two swap). The slots are
    /// stored (and saved), the choice is reported and the equip sound plays. A spell the player does not own, or one
    /// of another race, is refused and nothing changes.
    /// </summary>
    [FormerName("SpellSlots.ChangeEquipedSpell")]
    public static bool ChangeEquippedSpell(PlayerData player, int spellId, int index)
    {
        if ((uint)index >= SlotCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "a spell slot is 0 to 2");
        }

        if (!CanEquip(player, spellId))
        {
            return false;
        }

        // Start from what the page shows, so placing one spell keeps the starting loadout's others.
        var cell = player.GetCurrentRaceUseSpells();
        var slots = new int[SlotCount];
        var shown = Current(player);
        for (var i = 0; i < SlotCount && i < shown.Count; i++)
        {
            slots[i] = shown[i];
        }
        var previous = slots[index];
        for (var i = 0; i < SlotCount; i++)
        {
            if (i != index && slots[i] == spellId)
            {
                slots[i] = previous;
            }
        }

        slots[index] = spellId;
        cell.Value = slots;
        DeltaDNAMgr.combat_skill_chosen(player);
        MenuSounds.Play(GameSFXType.sfx_spell_equip);
        return true;
    }

    /// <summary>Only an owned spell of the current race can go into a slot.</summary>
    public static bool CanEquip(PlayerData player, int spellId) =>
        spellId > 0 && SpellConfig.It.HasKey(spellId) && SpellConfig.It.GetData(spellId).ItemData.Race == player.PlayerRace.Value &&
        OwnedItem.Read(player.OwnedSpells.Value, spellId).Level > 0;
}
