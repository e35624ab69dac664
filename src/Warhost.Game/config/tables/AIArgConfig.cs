namespace Warhost.Config.Tables;

/// <summary>Behaviour odds and soldier levels of the computer-run armies, one row per AI id.</summary>
public sealed class AIArgConfig : BConfig<AIArgConfig, AIArgConfig.AIArgAll>
{
    protected override string ExcelName => "AIArgConfig";

    protected override string Key => "ID";

    /// <summary>Shared by every reader: team creation writes the jittered interval back into it.</summary>
    public sealed class AIArgAll
    {
        public int ID;

        /// <summary>The rank level whose level row equips this army.</summary>
        public int level;

        public AIArg aiArg;

        /// <summary>Soldier level by soldier slot (slot 1 first).</summary>
        public int[] levels = [];
    }

    protected override AIArgAll StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        level = row.Int("level"),
        aiArg = AIArg.Read(row),
        levels = row.Ints("levels"),
    };
}
