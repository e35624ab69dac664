/*
 * Builds one LevelData per rank level from its table row. Most columns go straight into the field
 * of the same name; the equipment levels are first repacked from a triple, and the troop type
 * limit comes from a differently named column.
 */
using System.Numerics;

namespace Warhost.Config.Tables;

/// <summary>One row per rank level: the AI armies of a battle, their gear, and the level's rewards.</summary>
public sealed class LevelConfig : BConfig<LevelConfig, LevelConfig.LevelData>
{
    protected override string ExcelName => "LevelConfig";

    protected override string Key => "ID";

    /// <summary>
    /// A struct whose copies have their own numbers but share the arrays: changing up_score on a
    /// copy stays local, while writing to AI[0] through it also changes the row it came from. In a
    /// default LevelData the name and the lists are null, not empty.
    /// </summary>
    public struct LevelData
    {
        public int ID;
        public string name;
        public int up_score;
        public int[] AI;
        public long base_gold;
        public float base_gold_randomizer;
        public float ai_gold_randomizer;
        public long ai_gold;
        public int initSoldierNum;
        /// <summary>
        /// A BigInteger has no fixed upper limit, while the gold fields around it are long and end
        /// near 9.2 x 10^18.
        /// </summary>
        public BigInteger MaxOfflineAward;
        public long GoldAward;
        public int[] AICanUseItems;
        public int[] AIItemLevels;
        public float[] AIItemCountP;
        /// <summary>
        /// int16 here is a struct with the fields int0, int1 and int2, not the 16-bit integer of
        /// the platform.
        /// </summary>
        public int16 equipLevelData;
        public int[] EnchantmentLevels;
        public int[] SortScores;
        public int[] AwardArg1;
        public int[] AwardArg2;
        public int SoldierMaxLevel;
        public int TechMaxUpCount;
        public int BaseTroopCardsperBattle;
        public int TroopCardsperKill;
        public int MaxTroopCards;
        public int MaxGetTroopType;
    }

    protected override LevelData StringToData(TableRow row)
    {
        // The single column EquipmentLevels holds three numbers, and their order is kept: 4, 5, 6
        // becomes int0 = 4, int1 = 5, int2 = 6.
        var equip = row.Int3("EquipmentLevels");
        var equipLevels = new int16 { int0 = equip.x, int1 = equip.y, int2 = equip.z };
        return new LevelData
        {
            ID = row.Int("ID"),
            name = row.Text("name"),
            up_score = row.Int("up_score"),
            AI = row.Ints("AI"),
            base_gold = row.Long("base_gold"),
            base_gold_randomizer = row.Float("base_gold_randomizer"),
            ai_gold_randomizer = row.Float("ai_gold_randomizer"),
            ai_gold = row.Long("ai_gold"),
            initSoldierNum = row.Int("initSoldierNum"),
            MaxOfflineAward = row.BigInt("MaxOfflineAward"),
            GoldAward = row.Long("GoldAward"),
            AICanUseItems = row.Ints("AICanUseItems"),
            AIItemLevels = row.Ints("AIItemLevels"),
            AIItemCountP = row.Floats("AIItemCountP"),
            equipLevelData = equipLevels,
            EnchantmentLevels = row.Ints("EnchantmentLevels"),
            SortScores = row.Ints("SortScores"),
            AwardArg1 = row.Ints("AwardArg1"),
            AwardArg2 = row.Ints("AwardArg2"),
            SoldierMaxLevel = row.Int("SoldierMaxLevel"),
            TechMaxUpCount = row.Int("TechMaxUpCount"),
            BaseTroopCardsperBattle = row.Int("BaseTroopCardsperBattle"),
            TroopCardsperKill = row.Int("TroopCardsperKill"),
            MaxTroopCards = row.Int("MaxTroopCards"),
            MaxGetTroopType = row.Int("Max#ofdrops"),
        };
    }
}
