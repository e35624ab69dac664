/*
 * Reads summoned units from the Summon table, keyed by ID. StringToData splits each row in two:
 * the resource name stays on the SummonDataClass object, and the plain numbers and flags go into
 * the SummonData struct it holds.
 */
namespace Warhost.Config.Tables;

/// <summary>Summoned units; the resource name selects the summon template that decides what it does.</summary>
[FormerName("SummomConfig")]
public sealed class SummonConfig : BConfig<SummonConfig, SummonConfig.SummonDataClass>
{
    protected override string ExcelName => "Summon";

    protected override string Key => "ID";

    /// <summary>
    /// Cast straight from the table's number, so a 2 would match neither member.
    /// </summary>
    public enum FollowWho
    {
        NotFollow = 0,
        FollowTarget = 1,
    }

    public struct SummonData
    {
        public int ID;
        public float LifeTime;
        public bool FollowReleaserDie;
        public FollowWho FollowWho;
        public int VFXID;
        public int AttackVFXID;
        public int SFXID;
    }

    public sealed class SummonDataClass
    {
        public string ResourceName = "";
        /// <summary>
        /// A struct field: copying it to a local detaches the values, while assigning through the
        /// row object, as in row.data.LifeTime, changes the row itself.
        /// </summary>
        public SummonData data;
    }

    protected override SummonDataClass StringToData(TableRow row) => new()
    {
        ResourceName = row.Text("ResourceName"),
        data = new SummonData
        {
            ID = row.Int("ID"),
            LifeTime = row.Float("LifeTime"),
            FollowReleaserDie = row.FlagAboveZero("FollowReleaserDie"),
            FollowWho = (FollowWho)row.Int("FollowWho"),
            VFXID = row.Int("VFXID"),
            AttackVFXID = row.Int("AttackVFXID"),
            SFXID = row.Int("SFXID"),
        },
    };
}
