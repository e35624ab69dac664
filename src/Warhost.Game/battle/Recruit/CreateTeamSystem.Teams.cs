/*
 * Builds the armies of a battle: the player's team, the AI teams and the team entity that wild
 * groups share with them. InitTeam starts it, calling InitMyTeam and then, in a normal run,
 * InitAiTeam for the AI entries of the level row; both go through CreateTeam before they add AI
 * settings and a king. CreateTeam raises the shared index for player and AI teams, and that number
 * decides the team's head colour and name. InitMyTeam stores the team in MyTeam, which
 * ReviveMyTeam needs later to bring the same entity back.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;
using Warhost.Engine.Maths;
using Warhost.Player;

namespace LogicSystem;

public sealed partial class CreateTeamSystem
{
    /// <summary>
    /// CreateTeam, ReviveMyTeam and the wild spawn search all write this as Y, so the Y a caller
    /// passes in is dropped.
    /// </summary>
    public const float TeamHeight = 0.01f;

    private const int GuideLevelRow = 1;
    /// <summary>
    /// The constants ending in Arg are keys for ResourceManager.Arg, and each call passes its own
    /// fallback; changing one changes which setting is read, not the setting.
    /// </summary>
    private const int StarterWildRecruitTimeArg = 4;
    private const int WinStreakChanceArg = 25;
    private const int WinStreakLevelArg = 26;
    private const int LoseStreakThresholdArg = 27;
    private const int LoseStreakLevelArg = 28;
    private const int GuideTeamNameText = 602;
    private const int GuideKingLevel = -10;
    private const int FirstRaceLevel = 3;
    private const int LastRaceLevel = 30;
    private const float MinOtherRaceChance = 0.05f;
    /// <summary>
    /// Added in full at LastRaceLevel, so the chance drawn in DrawAiRace runs from 0.05 to 0.40.
    /// </summary>
    private const float OtherRaceChanceGrowth = 0.35f;
    private const float IntervalJitter = 0.2f;
    /// <summary>
    /// The draw leaves out its upper bound, so 6 gives 0 to 5. Less KingLevelBelow, the king of a
    /// level 10 AI row ends at level 7 to 12.
    /// </summary>
    private const int KingLevelSpread = 6;
    private const int KingLevelBelow = 3;
    private const float AlertScaleFactor = 0.2f;
    private const int StarterSoldierKinds = 5;

    private static readonly Vector3 GuideTeamPosition = new(20f, TeamHeight, 29f);
    private static readonly Vector3 VideoTeamPosition = new(0f, TeamHeight, 20f);
    private static readonly Vector3 StarterWildOffset = new(5f, 0f, 0f);
    private static readonly Vector3 InitialDirection = new(0f, 0f, -1f);

    /// <summary>Where the player's army of this battle started.</summary>
    public Vector3 MyTeamStart { get; private set; }

    /// <summary>Creates the player's team and, in a normal run, the AI teams of the player's level row.</summary>
    public void InitTeam()
    {
        Log.Info(ResourceManager.LogCategory, "Creating the teams.");
        var player = ResourceManager.Player;
        // The guide battle reads the fixed row whatever the player's level is, yet InitMyTeam
        // still gives the team the player's real level.
        var rowKey = BattleMode.CurrentType == BattleMode.GameType.Guide ? GuideLevelRow : player.GetPlayerLevel().Value;
        var row = LevelConfig.It.GetData(rowKey);
        InitMyTeam(row);
        CurrentTeamCount++;
        if (BattleMode.CurrentType != BattleMode.GameType.Normal)
        {
            return;
        }

        // Drawn once before the loop, so the AI teams of a battle share one soldier level change
        // and IsVictoryEnhanceLevel agrees with it.
        var soldierLevelChange = StreakLevelChange(player);
        var rowCount = AIArgConfig.It.Length();
        var spawn = 1;
        foreach (var entry in row.AI ?? [])
        {
            // Counting starts at 1, which leaves entry 0 of TeamPos out. When the list is used up,
            // further teams get a random free position. spawn moves on even if the AI row turns
            // out to be missing, so later teams keep the positions they would have had.
            var position = spawn < TeamPos.Count ? TeamPos[spawn] : Utility.GetRandomEmptyPosForSpawnAITeam();
            spawn++;

            // The offset may push the id past either end of the AI table; hold it on the table's rows.
            var aiIndex = Math.Max(1, Math.Min(entry + GameTuneStartupTask.Tuning.AiLevelOffset, rowCount));
            // With 40 rows and an offset of 3, entry 39 becomes 42 and is held at 40; with an
            // offset of -2, entry 1 becomes -1 and is held at 1.
            var aiRow = AIArgConfig.It.GetData(aiIndex);
            if (aiRow is null)
            {
                Log.Warning(ResourceManager.LogCategory, $"no AI row {aiIndex}: that AI team is left out");
                continue;
            }

            InitAiTeam(position, aiRow, aiIndex, soldierLevelChange, false, true);
            CurrentTeamCount++;
        }
    }

    /// <summary>The player's team from a level row, its king and, outside the tutorial, a starter wild group beside it.</summary>
    public Entity InitMyTeam(LevelConfig.LevelData row)
    {
        var player = ResourceManager.Player;
        // TeamPos is read with index as it stands now, before CreateTeam raises it, so the
        // position belongs to the old value and the team's slot to the new one.
        var position = BattleMode.CurrentType switch
        {
            BattleMode.GameType.Guide => GuideTeamPosition,
            BattleMode.GameType.Video => VideoTeamPosition,
            _ => TeamPos[index],
        };
        var race = player.PlayerRace.Value;
        var team = CreateTeam(position, TeamType.Player, race, player.GetPlayerLevel().Value, 1, 0, 0f, 0, false);
        // The player's team carries the AI settings of the row's first AI entry, without
        // AiLevelOffset. An empty or null list looks up 0, and a missing AI row gives default
        // settings.
        var firstAi = row.AI is { Length: > 0 } ai ? ai[0] : 0;
        var aiArg = AIArgConfig.It.GetData(firstAi)?.aiArg ?? default;
        EntityManager.AddComponent(team, new TeamAIState { iArg = aiArg });
        EntityManager.AddComponent<LocalTeam>(team);
        MyTeam = team;
        MyTeamStart = position;
        BattleViewQueues.Current?.Hud.CreateItemBar(ItemBarLoadout.ForRace(race, player.GetCurrentRaceUseSpells().Value));
        CreateKingSoldier(team, GetKingId(race), player.GetCurrentMaxPlayerLevel().Value, position, Quaternion.Identity);
        if (BattleMode.CurrentType != BattleMode.GameType.Guide)
        {
            var wildPosition = position + StarterWildOffset;
            var wild = CreateWildTeam(wildPosition, 0, ResourceManager.Arg(StarterWildRecruitTimeArg, 0f));
            // Unlike the groups from InitWildTeam, this one is given no cell, ConfigId or
            // can_rebirth. ResetTeam reads can_rebirth to choose between destroying a group and
            // placing it again.
            EntityManager.AddComponent(wild, new WildTeam());
            // The upper bound is left out, so the kind is 1 to 5.
            var kind = Utility.random.NextInt(1, StarterSoldierKinds + 1);
            CreateSoldier(wild, kind, 1, wildPosition, Quaternion.Identity, 0);
        }

        return team;
    }

    /// <summary>
    /// Brings the player's wiped-out army back at <paramref name="position"/>: the same team (its name, item bar and
    /// camera stay), alive again, with a fresh king and <paramref name="soldiers"/> soldiers of <paramref name="kind"/>
    /// at the player's levels. False, changing nothing, when the army is not dead.
    /// </summary>
    public bool ReviveMyTeam(Vector3 position, int kind, int soldiers)
    {
        var team = MyTeam;
        // The null and existence checks come first so that TeamState is read only from an entity
        // that is still there. After a revival DieSign is gone, so a second call returns false.
        if (team.IsNull || !EntityManager.Exists(team) || !EntityManager.TryGetComponent<TeamState>(team, out var state) || !state.DieSign)
        {
            return false;
        }

        var at = new Vector3(position.X, TeamHeight, position.Z);
        // Counted before the new king is made, so he is not taken for a survivor. With 3 survivors
        // and 10 soldiers asked for, the loop below adds 7; with 12 survivors it adds none and
        // removes none.
        var survivors = RecountSoldiers(team);
        // Replacing the whole TeamState is what clears DieSign; setting only the position on the
        // old state would leave the team dead.
        EntityManager.SetComponent(team, new TeamState { position = at, Direction = InitialDirection, AlertRange = ResourceManager.It?.AlertArea ?? 0f });
        EntityManager.SetComponent(team, new Translation { Value = at });
        EntityManager.SetComponent(team, new PlayerMove { speed = PlayerMove.InitialSpeed });
        var race = EntityManager.GetComponent<TeamProperty>(team).race;
        var player = ResourceManager.Player;
        CreateKingSoldier(team, GetKingId(race), player.GetCurrentMaxPlayerLevel().Value, at, Quaternion.Identity);
        // The level is looked up by the id that kind has for the team's race, while CreateSoldier
        // is given the plain kind.
        var level = player.GetSoldierLevel(PlayerData.ExchangeIdByRace(kind, race));
        for (var i = survivors; i < soldiers; i++)
        {
            CreateSoldier(team, kind, level, at, Quaternion.Identity, 0);
        }

        _delayTeamPointChangeInputs.Add(new DelayTeamPointChangeInput { team = team, delay = 0, delayTime = 1 });
        return true;
    }

    /// <summary>
    /// Sets a team's counts to the soldiers it still has (a king's death leaves them far below zero) and gives how
    /// many those are: they rejoin the king that comes back.
    /// </summary>
    private int RecountSoldiers(Entity team)
    {
        var data = EntityManager.GetComponent<TeamData>(team);
        // The three counts are rebuilt from the soldier entities instead of being corrected, since
        // the stored values cannot be relied on after a king's death. The other TeamData fields,
        // such as stateTime, keep their values.
        data.SoldierCount = 0;
        data.SoldierTypeCount = default;
        data.SoldierLineIndexCount = default;
        foreach (var chunk in SoldierGroup.GetChunks())
        {
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetReadOnlySpan<SoldierState>();
            var properties = chunk.GetReadOnlySpan<SoldierProperty>();
            for (var i = 0; i < chunk.Count; i++)
            {
                // SoldierGroup is not limited to one team, so each soldier is matched to this one.
                // Dead soldiers can still be in the group and must not be counted.
                if (soldiers[i].team != team || states[i].DieSign)
                {
                    continue;
                }

                data.SoldierCount++;
                data.SoldierTypeCount[SoldierId.Slot(soldiers[i].type)]++;
                data.SoldierLineIndexCount[properties[i].LineIndexInTeam]++;
            }
        }

        EntityManager.SetComponent(team, data);
        return data.SoldierCount;
    }

    /// <summary>An AI team from its AI row: race by the player's level, a jittered decision interval, and its king.</summary>
    public Entity InitAiTeam(Vector3 position, AIArgConfig.AIArgAll row, int aiIndex, int soldierLevelChange, bool isGuideTeam, bool createKing)
    {
        // The guide makes no race draw and fixes the king's level, so its AI teams do not vary in
        // either. A missing GuideControl counts as not being in the guide.
        var inGuide = GuideControl.It?.InGuide() ?? false;
        var race = inGuide ? 1 : DrawAiRace(ResourceManager.Player.GetPlayerLevel().Value);
        var team = CreateTeam(position, TeamType.AI, race, row.level, aiIndex, soldierLevelChange, 0f, 0, isGuideTeam);

        // The jitter goes on this team's copy; the table row keeps its configured interval.
        var arg = row.aiArg;
        // An interval of 2 ends between 1.6 and 2.4, so teams built from the same AI row do not
        // all decide in step.
        arg.Interval += arg.Interval * Utility.random.NextFloat(-IntervalJitter, IntervalJitter);
        EntityManager.AddComponent(team, new TeamAIState { iArg = arg });
        if (createKing)
        {
            var kingLevel = inGuide ? GuideKingLevel : row.level + Utility.random.NextInt(0, KingLevelSpread) - KingLevelBelow;
            CreateKingSoldier(team, GetKingId(race), kingLevel, position, Quaternion.Identity);
        }

        return team;
    }

    /// <summary>A team entity with its name slot, counters, state, items, equipment and head display.</summary>
    public Entity CreateTeam(Vector3 pos, int type, int race, int level, int aiIndex, int soldierLevelChange, float recruitTime, int quality, bool isGuide)
    {
        var team = EntityManager.CreateEntity(_teamArchetype);
        var levelRow = LevelConfig.It.GetData(level);
        // Wild teams share one slot and leave index alone, so the player and AI teams are numbered
        // without gaps however many wild teams are made in between.
        var slot = type == TeamType.Wild ? TeamType.WildIndex : ++index;
        var data = TeamData.CreateBase();
        data.stateTime = recruitTime;
        if (TeamType.IsPlayerOrAI(type))
        {
            EntityManager.AddComponent(team, TeamSpellInit(type, race));
            EntityManager.AddComponent(team, TeamEquipmentInit(type, levelRow));
            // Runes are registered before ComputeTeamProp runs for the team. That call changes
            // data by reference, so data may be written to the entity only after it, as happens
            // below. Wild teams skip this block and keep the base data with their recruit time.
            RegisterRunes(team, type, race, levelRow);
            ResourceManager.AllEnchantmentManager.ComputeTeamProp(team, ref data);
        }

        var alertArea = ResourceManager.It?.AlertArea ?? 0f;
        var position = new Vector3(pos.X, TeamHeight, pos.Z);
        EntityManager.SetComponent(team, new TeamState { position = position, Direction = InitialDirection, AlertRange = alertArea });
        EntityManager.SetComponent(team, data);
        EntityManager.SetComponent(team, new PlayerMove { speed = PlayerMove.InitialSpeed });
        EntityManager.SetComponent(team, new Translation { Value = position });
        EntityManager.SetComponent(team, new Rotation { Value = QuaternionMath.LookRotation(InitialDirection) });
        // An alert area of 10 gives a scale of 2 on X and Z, while Y stays 1.
        EntityManager.SetComponent(team, new NonUniformScale { Value = new Vector3(alertArea * AlertScaleFactor, 1f, alertArea * AlertScaleFactor) });
        EntityManager.SetComponent(team, new TeamProperty
        {
            race = race,
            type = type,
            quality = quality,
            Index = slot,
            level = level,
            aiIndex = aiIndex,
            changeSoldierLevel = soldierLevelChange,
        });
        _delayTeamPointChangeInputs.Add(new DelayTeamPointChangeInput { team = team, delay = 0, delayTime = 1 });
        CreateHead(team, type, slot, isGuide);
        return team;
    }

    /// <summary>The player's saved runes, or the level row's rune levels each moved by -1, 0 or +1 for an AI army.</summary>
    private static void RegisterRunes(Entity team, int type, int race, in LevelConfig.LevelData levelRow)
    {
        var runes = ResourceManager.AllEnchantmentManager;
        if (type == TeamType.Player)
        {
            runes.AddLocalTeam(team);
            return;
        }

        // Cloned because the loop below writes into the array; without the copy, the changes would
        // land in the shared level row and pile up from team to team.
        var levels = levelRow.EnchantmentLevels is { } row ? (int[])row.Clone() : [];
        for (var i = 0; i < levels.Length; i++)
        {
            // A rune at level 0 stays at 0 and is never switched on by the draw. Level 1 can drop
            // to 0, and level 3 becomes 2, 3 or 4.
            if (levels[i] > 0)
            {
                levels[i] = Math.Max(0, levels[i] + Utility.random.NextInt(-1, 2));
            }
        }

        runes.Add(team, race, levels);
    }

    /// <summary>A team's three item slots: the player's item bar, or spells drawn from the level row for an AI team.</summary>
    public TeamAIItem TeamSpellInit(int type, int race)
    {
        var item = new TeamAIItem { timer = TeamAIItem.InitialTimer };
        // A missing battle world counts as having no item panel. The team then gets only the
        // timer, with its slots left unfilled.
        if (BattleWorld.Current?.Mode.hasItemPanel != true || type == TeamType.Wild)
        {
            return item;
        }

        var player = ResourceManager.Player;
        if (type == TeamType.Player)
        {
            // The spells the item bar shows (the race's starting ones while none is chosen), at the bar's levels.
            var chosen = ItemBarLoadout.ForRace(race, player.GetCurrentRaceUseSpells().Value);
            var owned = player.OwnedSpells.Value;
            for (var i = 0; i < TeamAIItem.SlotCount && i < chosen.Length; i++)
            {
                SetSlot(ref item.items, i, chosen[i]);
                if (chosen[i] > 0)
                {
                    // Owned spells are keyed by their id as text, formatted the same way under any
                    // system culture. A chosen spell that the player does not own goes in at level
                    // 1.
                    SetSlot(ref item.levels, i, owned.TryGetValue(chosen[i].ToString(CultureInfo.InvariantCulture), out var spell) ? spell.level : 1);
                }
            }

            return item;
        }

        // AI items follow the level row of the player, whereas AI equipment follows the row of the
        // team's own level, which CreateTeam passes in.
        DrawAiItems(ref item, race, LevelConfig.It.GetData(player.GetPlayerLevel().Value));
        return item;
    }

    /// <summary>A team's equipment levels: the AI row's, or the player's owned equipment of the race.</summary>
    public TeamEquipData TeamEquipmentInit(int type, in LevelConfig.LevelData row)
    {
        var equip = new TeamEquipData();
        if (type == TeamType.AI)
        {
            equip.EquipLevels = row.equipLevelData;
        }
        else if (type == TeamType.Player)
        {
            var player = ResourceManager.Player;
            var race = player.PlayerRace.Value;
            foreach (var owned in player.OwnedEquipment.Value.Values)
            {
                // Pieces of other races are skipped, so they cannot overwrite the level of the
                // current race's piece in the same slot.
                if (EquipConfig.It.GetData(owned.itemID).Race == race)
                {
                    equip.EquipLevels[SoldierId.Slot(owned.itemID) - 1] = owned.level;
                }
            }
        }

        return equip;
    }

    /// <summary>
    /// Gives the soldier level change for AI teams: positive after a lucky draw on a win streak,
    /// negative on a long losing streak, otherwise 0. Wins are looked at first, and losses matter
    /// only without any. With a chance setting of 0.1, 3 wins give a 30% chance and 10 wins make it
    /// certain.
    /// </summary>
    private int StreakLevelChange(PlayerData player)
    {
        IsVictoryEnhanceLevel = false;
        var wins = player.SuccessionCount.Value;
        var losses = player.FailureCount.Value;
        if (wins > 0)
        {
            if (Utility.random.NextFloat() < ResourceManager.Arg(WinStreakChanceArg, 0f) * wins)
            {
                IsVictoryEnhanceLevel = true;
                return (int)ResourceManager.Arg(WinStreakLevelArg, 0f);
            }

            return 0;
        }

        return losses >= (int)ResourceManager.Arg(LoseStreakThresholdArg, float.MaxValue)
            ? -(int)ResourceManager.Arg(LoseStreakLevelArg, 0f)
            : 0;
    }

    /// <summary>Race 1 mostly; races 2 and 3 grow likelier with the player's level.</summary>
    private static int DrawAiRace(int playerLevel)
    {
        // At level 3 the chance is 0.05: race 2 gets 5%, race 3 gets 5% of the remaining 95%
        // (4.75%), and race 1 the rest. At level 30 it is 0.40, which gives 40%, 24% and 36%. The
        // second draw is made only when the first fails, so race 3 stays behind race 2.
        var chance = MinOtherRaceChance + OtherRaceChanceGrowth * VectorMath.InverseLerp(FirstRaceLevel, LastRaceLevel, playerLevel);
        if (Utility.random.NextFloat() <= chance)
        {
            return 2;
        }

        return Utility.random.NextFloat() <= chance ? 3 : 1;
    }

    /// <summary>
    /// Draws how many items an AI team gets, then picks that many candidates without repeats. A
    /// null or empty chance list gives no items.
    /// </summary>
    private static void DrawAiItems(ref TeamAIItem item, int race, in LevelConfig.LevelData row)
    {
        var countChances = row.AIItemCountP ?? [];
        var draw = Utility.random.NextFloat();
        var count = 0;
        var running = 0f;
        var found = false;
        for (var n = 0; n <= TeamAIItem.SlotCount && n < countChances.Length; n++)
        {
            // The entry at n is the chance of exactly n items. With 0.5, 0.3 and 0.2, a draw of
            // 0.6 passes 0.5 and stops at 0.8, giving 1 item. If the chances add up to less than
            // the draw, nothing is found and the team gets none.
            running += countChances[n];
            if (running > draw)
            {
                count = n;
                found = true;
                break;
            }
        }

        if (!found || count == 0)
        {
            return;
        }

        // Working copies, because picked entries are removed below and the level row must stay
        // whole for the next team.
        var candidates = new List<int>(row.AICanUseItems ?? []);
        var levels = new List<int>(row.AIItemLevels ?? []);
        var spells = SpellConfig.GetDatasByRace(race, SpellConfig.It.GetAllData());
        var slots = Math.Min(Math.Min(count, TeamAIItem.SlotCount), countChances.Length);
        for (var j = 0; j < slots && candidates.Count > 0; j++)
        {
            var k = Utility.random.NextInt(candidates.Count);
            var spellIndex = candidates[k] - 1;
            var level = k < levels.Count ? levels[k] : 0;
            // Candidates count from 1 within the spell list of the team's race, so the same number
            // can mean another spell for another race. A number outside the list or a level of 0
            // leaves slot j unfilled, but still uses up the pick.
            if (spellIndex >= 0 && spellIndex < spells.Count && level != 0)
            {
                SetSlot(ref item.items, j, spells[spellIndex].ItemData.ID);
                SetSlot(ref item.levels, j, level);
            }

            candidates.RemoveAt(k);
            // Both lists lose the same position, so each remaining candidate keeps its own level.
            // The level list may be the shorter one; candidates past its end count as level 0.
            if (k < levels.Count)
            {
                levels.RemoveAt(k);
            }
        }
    }

    /// <summary>
    /// Int3 is filled by field name here, and an index outside 0 to 2 changes nothing.
    /// </summary>
    private static void SetSlot(ref Int3 slots, int i, int value)
    {
        switch (i)
        {
            case 0: slots.x = value; break;
            case 1: slots.y = value; break;
            case 2: slots.z = value; break;
        }
    }

    private static void CreateHead(Entity team, int type, int slot, bool isGuide)
    {
        // Checked before the UI setting, so wild heads are requested at any BattleUILevel, while
        // player and AI heads need a level above 0.
        if (type == TeamType.Wild)
        {
            BattleViewQueues.Current?.Hud.CreateTeamHead(team, new TeamHeadInfo(true, "", BattleConfig.GetTeamColorForUI(slot), false));
            return;
        }

        if (SettingsRules.BattleUILevel <= 0)
        {
            return;
        }

        // Slots are raised before use and the name list is read from one lower, so slot 1 takes
        // name 0. Guide teams show a fixed text followed by their slot number instead.
        var name = isGuide
            ? LanguageConfig.It.Get(GuideTeamNameText) + slot.ToString(CultureInfo.InvariantCulture)
            : ResourceManager.It?.GetPlayerName(slot - 1).nick_name ?? "";
        BattleViewQueues.Current?.Hud.CreateTeamHead(team, new TeamHeadInfo(false, name, BattleConfig.GetTeamColorForUI(slot), false));
    }
}
