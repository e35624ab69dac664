/*
 * Reads only the ID and Synthesis columns of the resource that SoldierConfig also names, so a new
 * name for that resource or its key column has to be entered in both classes.
 */
namespace Warhost.Config.Tables;

/// <summary>A second reading of the soldier resource: each kind's synthesis list.</summary>
public sealed class SoldierSynthesisConfig : BConfig<SoldierSynthesisConfig, SoldierSynthesisConfig.SoldierSynthesis>
{
    protected override string ExcelName => "SoldierConfig";

    protected override string Key => "ID";

    public sealed class SoldierSynthesis
    {
        public int ID;
        public int[] Synthesis = [];
    }

    protected override SoldierSynthesis StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        Synthesis = row.Ints("Synthesis"),
    };
}
