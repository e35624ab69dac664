/*
 * Defines the data of a sound request: enums that say which sound is meant, and small structs that
 * each hold one request. Soldier, projectile and summon requests pair an id with a sound type, a
 * skill request has an id but no type, and a game sound has a type but no id. The types hold
 * values only and have no behaviour of their own.
 */
using System.Numerics;
using Warhost.Engine.Ecs;

namespace Warhost.BattleView;

public sealed partial class AudioController
{
    /// <summary>A soldier's sounds; the member name ends the sound name.</summary>
    public enum SoldierSoundType
    {
        attack = 0,
        dying = 1,
    }

    public enum ProjectileSoundType
    {
        shoot = 0,
        hit = 1,
        destroy = 2,
    }

    /// <summary>
    /// SummonQueues chooses the value: its Spawn asks for spawn, Move for follow and Destroy for
    /// dying, while Attack asks for no sound.
    /// </summary>
    public enum SummonSoundType
    {
        spawn = 0,
        follow = 1,
        dying = 2,
    }

    /// <summary>Game sounds: the member name is the sound group played.</summary>
    public enum GameSFXType
    {
        /// <summary>
        /// Because names select the sound group, renaming a member changes what is looked up, so
        /// even odd spellings such as sfx_recieve_coins must match the sound data.
        /// </summary>
        destroyEnemyTeam = 0,
        levelUp = 1,
        recruitWildSoldiers = 2,
        loseGame = 3,
        winGame = 4,
        clickButton = 5,
        xishengqiyue = 6,
        jiasu = 7,
        zhanzhenghaojiao = 8,
        /// <summary>
        /// Separate from clickButton (5): the different name selects a different group.
        /// </summary>
        buttonClick = 9,
        goldCollect = 10,
        soldierLevelUp = 11,
        openChest = 12,
        Selected = 13,
        tagChange = 14,
        sfx_unlock_enchantment = 15,
        sfx_troop_recuit_brute_alt = 16,
        sfx_troop_recruit_spear = 17,
        sfx_troop_recruit_mage = 18,
        sfx_troop_recruit_knight = 19,
        sfx_troop_recruit_archer = 20,
        sfx_spell_upgrade = 21,
        sfx_spell_equip = 22,
        sfx_special_offer = 23,
        sfx_recieve_coins = 24,
        sfx_king_grunt = 25,
        sfx_gold_spend = 26,
        sfx_gem_spend = 27,
        sfx_enter_shop = 28,
        sfx_chest = 29,
        sfx_chest_rare = 30,
        sfx_chest_legendary = 31,
        sfx_chest_epic = 32,
        mus_loading_stinger = 33,
        mus_battle_start_stinger = 34,
        mus_battle_start_countdown = 35,
        mus_battle_end_victory_stinger = 36,
        mus_battle_end_defeat_stinger = 37,
        sfx_vo_victory_alt_2 = 38,
        sfx_vo_defeat = 39,
        sfx_vo_first_blood = 40,
        sfx_vo_killing_spree = 41,
        sfx_vo_dominating = 42,
        sfx_vo_megakill_alt = 43,
        sfx_vo_unstoppable = 44,
        sfx_vo_insane_alt = 45,
        sfx_vo_unbelievable_alt = 46,
        sfx_vo_heroic_Alt = 47,
        sfx_vo_legendary = 48,
        sfx_portal_activation = 49,
    }

    public struct SoldierPlayEvent
    {
        public int ID;
        public SoldierSoundType Type;
        public Vector3 Pos;
    }

    public struct SkillPlayEvent
    {
        public int ID;
        public Vector3 Pos;
    }

    public struct ProjectilePlayEvent
    {
        public int ID;
        public ProjectileSoundType Type;
        public Vector3 Pos;
    }

    /// <summary>
    /// The only request here without a position, so it cannot say where in the battle the sound
    /// belongs.
    /// </summary>
    public struct GameSFXPlayEvent
    {
        public GameSFXType Type;
    }

    /// <summary>
    /// Also carries the entity, so a request can be tied to one summon and not just to its sound
    /// id.
    /// </summary>
    public struct SummonPlayEvent
    {
        public int SFXID;
        public Entity SummonEntity;
        public SummonSoundType Type;
        public Vector3 Pos;
    }
}
