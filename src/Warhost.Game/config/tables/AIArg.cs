/*
 * Carries one army's settings from a table row as plain floats. Read takes each value from the
 * column that has the field's own name, and Columns lists those same names. Because both use
 * nameof, renaming a field also renames the column that is looked up, so the table has to change
 * with it.
 */
namespace Warhost.Config.Tables;

/// <summary>The behaviour odds and distances of one computer-run army, copied whole into its AI state.</summary>
public struct AIArg
{
    public float win_attackP;
    public float win_attack_breakP;
    public float lose_attackP;
    public float lose_attack_breakP;
    public float fleeP;
    public float flee_breakP;
    public float recruitP;
    public float recruit_breakP;
    public float moveP;
    public float move_breakP;
    public float Interval;
    public float flee_distance;
    public float move_distance;
    public float ItemReleaseP;

    /// <summary>The column names, in field order.</summary>
    public static readonly string[] Columns =
    [
        nameof(win_attackP), nameof(win_attack_breakP), nameof(lose_attackP), nameof(lose_attack_breakP),
        nameof(fleeP), nameof(flee_breakP), nameof(recruitP), nameof(recruit_breakP), nameof(moveP),
        nameof(move_breakP), nameof(Interval), nameof(flee_distance), nameof(move_distance), nameof(ItemReleaseP),
    ];

    /// <summary>
    /// AIArgConfig.StringToData calls this with the row that also holds the army's ID, level and
    /// levels. A new setting needs three edits: the field, its entry in Columns and its line here;
    /// without the last one the field stays 0.
    /// </summary>
    internal static AIArg Read(TableRow row) => new()
    {
        win_attackP = row.Float(nameof(win_attackP)),
        win_attack_breakP = row.Float(nameof(win_attack_breakP)),
        lose_attackP = row.Float(nameof(lose_attackP)),
        lose_attack_breakP = row.Float(nameof(lose_attack_breakP)),
        fleeP = row.Float(nameof(fleeP)),
        flee_breakP = row.Float(nameof(flee_breakP)),
        recruitP = row.Float(nameof(recruitP)),
        recruit_breakP = row.Float(nameof(recruit_breakP)),
        moveP = row.Float(nameof(moveP)),
        move_breakP = row.Float(nameof(move_breakP)),
        Interval = row.Float(nameof(Interval)),
        flee_distance = row.Float(nameof(flee_distance)),
        move_distance = row.Float(nameof(move_distance)),
        ItemReleaseP = row.Float(nameof(ItemReleaseP)),
    };
}
