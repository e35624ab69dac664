/*
 * Passes sound and music requests from battle code to the audio controller as value records. Each
 * play method tests that its queue is created and drops the request if not, so Open must come
 * first. Soldier, skill, projectile and game sounds have one queue each, summon sounds are split
 * over three by their type, and the four music methods share one queue through Music. Only summon
 * sounds also depend on _quality, which SetQuality may change at any time.
 */
using System.Numerics;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.ViewQueues;

/// <summary>Sound moments of a projectile.</summary>
public enum ProjectileSoundType
{
    shoot = 0,
    hit = 1,
    destroy = 2,
}

public enum SoldierSoundType
{
    attack = 0,
    dying = 1,
}

/// <summary>
/// Picks the queue in PlaySummon, unlike the soldier and projectile types, which only travel in the
/// record. A new member needs its own arm there, or its requests are dropped.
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
    /// The numbers run from 0 to 49 without a gap and are written out, so moving a line doesn't
    /// change any member's value.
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
    /// Separate from clickButton (5): the names differ, so each plays its own sound group.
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
    /// <summary>
    /// The spelling is part of the group name. Correcting it here alone would ask for a different
    /// group.
    /// </summary>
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

public struct GameSFXPlayEvent
{
    public GameSFXType Type;
}

public struct SummonPlayEvent
{
    public int SFXID;
    public Entity SummonEntity;
    public SummonSoundType Type;
    public Vector3 Pos;
}

/// <summary>What the rules ask of the music.</summary>
public enum MusicCommand : byte
{
    BattleStart,
    GameOver,
    StartMainScreen,
    StopMainScreen,
}

/// <summary>
/// The battle's sound requests, seven queues and the music's; the summon sounds need quality 2 or more, tested when the request is
/// made. Any thread may enqueue; the audio controller opens the queues when it is made and drains them at the end
/// of each frame.
/// </summary>
public sealed class SoundQueues : IDisposable
{
    public const int SummonQuality = 2;

    /// <summary>
    /// Starts at the summon threshold, so summon sounds pass until SetQuality lowers it. Volatile
    /// because enqueuing threads read it without a lock.
    /// </summary>
    private volatile int _quality = 2;

    public NativeQueue<SoldierPlayEvent> PlaySoldierQueue;
    public NativeQueue<SkillPlayEvent> SkillPlayQueue;
    public NativeQueue<ProjectilePlayEvent> PlayProjectileQueue;
    public NativeQueue<GameSFXPlayEvent> GameSFXPlayQueue;
    public NativeQueue<SummonPlayEvent> SpawnSummonQueue;
    public NativeQueue<SummonPlayEvent> FollowSummonQueue;
    public NativeQueue<SummonPlayEvent> DyingSummonQueue;
    public NativeQueue<MusicCommand> MusicQueue;

    public int quality => _quality;

    public bool IsOpen => DyingSummonQueue.IsCreated;

    /// <summary>
    /// Covers the seven sound queues; music commands are not counted.
    /// </summary>
    public int PendingCount =>
        PlaySoldierQueue.Count + SkillPlayQueue.Count + PlayProjectileQueue.Count + GameSFXPlayQueue.Count +
        SpawnSummonQueue.Count + FollowSummonQueue.Count + DyingSummonQueue.Count;

    public void Open()
    {
        // Returning early keeps live queues, and the requests waiting in them, from being
        // replaced.
        if (IsOpen)
        {
            return;
        }

        PlaySoldierQueue = new();
        SkillPlayQueue = new();
        PlayProjectileQueue = new();
        GameSFXPlayQueue = new();
        SpawnSummonQueue = new();
        FollowSummonQueue = new();
        MusicQueue = new();

        // Last: it is the one IsOpen looks at.
        DyingSummonQueue = new();
    }

    public void Close()
    {
        PlaySoldierQueue.Dispose();
        SkillPlayQueue.Dispose();
        PlayProjectileQueue.Dispose();
        GameSFXPlayQueue.Dispose();
        SpawnSummonQueue.Dispose();
        FollowSummonQueue.Dispose();
        DyingSummonQueue.Dispose();
        MusicQueue.Dispose();
    }

    public void Dispose() => Close();

    /// <summary>
    /// Stored as given, without a clamp: 3 lets summon sounds through just as 2 does, and -1
    /// refuses them just as 0 does.
    /// </summary>
    public void SetQuality(int q) => _quality = q;

    public void BattleStart() => Music(MusicCommand.BattleStart);

    public void GameOver() => Music(MusicCommand.GameOver);

    public void StartMainScreen() => Music(MusicCommand.StartMainScreen);

    public void StopMainScreen() => Music(MusicCommand.StopMainScreen);

    public void PlaySoldier(int soldierID, SoldierSoundType type, Vector3 pos)
    {
        if (PlaySoldierQueue.IsCreated)
        {
            PlaySoldierQueue.Enqueue(new SoldierPlayEvent { ID = soldierID, Type = type, Pos = pos });
        }
    }

    public void SkillPlay(int SkillID, Vector3 pos)
    {
        if (SkillPlayQueue.IsCreated)
        {
            SkillPlayQueue.Enqueue(new SkillPlayEvent { ID = SkillID, Pos = pos });
        }
    }

    /// <summary>
    /// The three sound moments share one queue, so a shoot requested before a hit also comes out
    /// before it. The type in the record tells them apart.
    /// </summary>
    public void PlayProjectile(int projectileID, ProjectileSoundType type, Vector3 pos)
    {
        if (PlayProjectileQueue.IsCreated)
        {
            PlayProjectileQueue.Enqueue(new ProjectilePlayEvent { ID = projectileID, Type = type, Pos = pos });
        }
    }

    public void PlayGameSFX(GameSFXType type)
    {
        if (GameSFXPlayQueue.IsCreated)
        {
            GameSFXPlayQueue.Enqueue(new GameSFXPlayEvent { Type = type });
        }
    }

    public void PlaySummon(int SFXID, Entity SummonEntity, SummonSoundType type, Vector3 pos)
    {
        // Tested before a queue is chosen, so at quality 0 or 1 all three summon types are
        // refused, dying included.
        if (_quality < SummonQuality)
        {
            return;
        }

        // Copies the chosen queue's struct, which still refers to the same storage. For example,
        // follow selects FollowSummonQueue, while an undefined value such as 7 gives default,
        // whose IsCreated is false, so the request is dropped below instead of throwing.
        var queue = type switch
        {
            SummonSoundType.spawn => SpawnSummonQueue,
            SummonSoundType.follow => FollowSummonQueue,
            SummonSoundType.dying => DyingSummonQueue,
            _ => default,
        };
        if (queue.IsCreated)
        {
            queue.Enqueue(new SummonPlayEvent { SFXID = SFXID, SummonEntity = SummonEntity, Type = type, Pos = pos });
        }
    }

    /// <summary>
    /// One shared queue keeps the commands in the order they were given: StopMainScreen followed by
    /// BattleStart is read back in that order. Separate queues would lose it.
    /// </summary>
    private void Music(MusicCommand command)
    {
        if (MusicQueue.IsCreated)
        {
            MusicQueue.Enqueue(command);
        }
    }
}
