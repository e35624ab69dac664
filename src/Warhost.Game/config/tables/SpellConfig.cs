/*
 * Loads spells and battle items, each row becoming an ItemDataAll that joins the item's fixed
 * properties with its upgrade cost arrays. The static filters narrow a list the caller supplies
 * and do not consult the loaded table. LocalItemSaveData is separate from the table: it is the
 * saved form of something the player owns, written by ToString and read back by Parse, which must
 * stay in step.
 */
using System.Globalization;
using Warhost.Engine.Logging;

namespace Warhost.Config.Tables;

/// <summary>The king's spells and battle items, with their upgrade costs by level.</summary>
public sealed class SpellConfig : BConfig<SpellConfig, SpellConfig.ItemDataAll>
{
    protected override string ExcelName => "SpellConfig";

    protected override string Key => "ID";

    public enum ItemType
    {
        skill = 1,
        buff = 2,
        consume = 3,
    }

    public enum TargetType
    {
        selfTeam = 1,
        enemyTeam = 2,
    }

    public enum LocationType
    {
        TeamCenter = 1,
        RandomEnemy = 2,
        RandomEnemyOne = 3,
        NearestEnemy = 4,
        NearestEnemy_Or_SelfTeamPos = 5,
        [FormerName("NearestEnemys")]
        NearestEnemies = 6,
    }

    public enum SpellCamp
    {
        icy = 1,
        king = 2,
        fire = 3,
    }

    public enum GainType
    {
        level = 1,
        gem = 2,
        money = 3,
    }

    /// <summary>
    /// A value left at its default holds 0 in its four enum fields, and none of those enums has a
    /// member for 0.
    /// </summary>
    public struct ItemData
    {
        public int ID;
        public int Race;
        public ItemType Type;
        public TargetType targetType;
        public Int4 TypeID;
        public LocationType locationType;
        public float LocationHelpValue;
        public float cooltime;
        public int IconID;
        public bool CanManual;
        public int nameID;
        public float EffectRange;
        public int Quality;
        public SpellCamp spellCamp;
        public bool Moving;
        public bool Running;
        public bool Fighting;
        public bool Recruitment;
        public float Lengthoftime;
    }

    /// <summary>
    /// Copying this struct copies only the references to the two cost arrays, so an element changed
    /// through one copy shows in the others.
    /// </summary>
    public struct ItemDataAll
    {
        public ItemData ItemData;
        public int[] UpgradeChipCounts;
        public int[] UpgradeGemCounts;
    }

    /// <summary>One owned spell, item, rune, piece of equipment or soldier: id, level and cards.</summary>
    public struct LocalItemSaveData
    {
        /// <summary>
        /// Part of the saved text format: changing it, PartCount or the order of the parts makes
        /// text saved earlier unreadable or puts its numbers in the wrong fields.
        /// </summary>
        private const char Separator = '&';
        private const int PartCount = 3;

        public int itemID;
        public int level;
        public int chipCount;

        /// <summary>
        /// Item 12 at level 3 with 40 cards becomes "12&amp;3&amp;40". The invariant culture keeps
        /// the text the same whatever the device's language.
        /// </summary>
        public override readonly string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{itemID}{Separator}{level}{Separator}{chipCount}");

        /// <summary>Reads "id&amp;level&amp;cards"; any other number of parts logs and gives zeros.</summary>
        public static LocalItemSaveData Parse(string text)
        {
            var parts = text.Split(Separator);
            // Empty text splits into one empty part, so it also ends here and gives an item with
            // id 0.
            if (parts.Length != PartCount)
            {
                Log.Error(ConfigLog.Category, $"A saved item \"{text}\" does not read as item id, level and cards.");
                return default;
            }

            // The order must match ToString. Only the number of parts is checked here; how a part
            // that is not a number is handled is left to ConvertTools.ParseInt.
            return new LocalItemSaveData
            {
                itemID = ConvertTools.ParseInt(parts[0]),
                level = ConvertTools.ParseInt(parts[1]),
                chipCount = ConvertTools.ParseInt(parts[2]),
            };
        }
    }

    /// <summary>
    /// Gives a new list in the order of the source, empty when nothing matches, so the result can
    /// be passed on to GetDatasByQuality to filter by both.
    /// </summary>
    public static List<ItemDataAll> GetDatasByRace(int race, List<ItemDataAll> source) =>
        source.FindAll(r => r.ItemData.Race == race);

    public static List<ItemDataAll> GetDatasByQuality(int quality, List<ItemDataAll> source) =>
        source.FindAll(r => r.ItemData.Quality == quality);

    /// <summary>
    /// Some column names differ from their fields, such as SpellCampType for spellCamp and
    /// TargetType for targetType. The strings have to follow the table, so renaming a field must
    /// not change them.
    /// </summary>
    protected override ItemDataAll StringToData(TableRow row) => new()
    {
        ItemData = new ItemData
        {
            ID = row.Int("ID"),
            Race = row.Int("Race"),
            Type = (ItemType)row.Int("Type"),
            targetType = (TargetType)row.Int("TargetType"),
            TypeID = row.Int4("TypeID"),
            locationType = (LocationType)row.Int("locationType"),
            LocationHelpValue = row.Float("LocationHelpValue"),
            cooltime = row.Float("cooltime"),
            IconID = row.Int("IconID"),
            CanManual = row.FlagNotZero("CanManual"),
            nameID = row.Int("nameID"),
            EffectRange = row.Float("EffectRange"),
            Quality = row.Int("Quality"),
            spellCamp = (SpellCamp)row.Int("SpellCampType"),
            Moving = row.FlagNotZero("Moving"),
            Running = row.FlagNotZero("Running"),
            Fighting = row.FlagNotZero("Fighting"),
            Recruitment = row.FlagNotZero("Recruitment"),
            Lengthoftime = row.Float("Lengthoftime"),
        },
        UpgradeChipCounts = row.Ints("UpgradeChipCounts"),
        UpgradeGemCounts = row.Ints("UpgradeGemCounts"),
    };
}
