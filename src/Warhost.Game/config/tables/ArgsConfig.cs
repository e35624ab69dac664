/*
 * Turns each table row into an id and one float; Args is a class, so holders of one instance share
 * changes to it.
 */
namespace Warhost.Config.Tables;

/// <summary>Single tuning numbers by id.</summary>
public sealed class ArgsConfig : BConfig<ArgsConfig, ArgsConfig.Args>
{
    protected override string ExcelName => "ArgsConfig";

    protected override string Key => "id";

    public sealed class Args
    {
        public int id;
        public float BasicP;
    }

    protected override Args StringToData(TableRow row) => new()
    {
        id = row.Int("id"),
        BasicP = row.Float("BasicP"),
    };
}
