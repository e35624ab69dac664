/*
 * Maps each row of the projectile table to a ProjectileData, keyed by the ID column. The two enums
 * name the numbers used in the style columns, but the struct keeps those columns as plain ints, so
 * code that compares them with an enum member needs a cast.
 */
namespace Warhost.Config.Tables;

/// <summary>How each kind of projectile flies.</summary>
public sealed class ProjectileConfig : BConfig<ProjectileConfig, ProjectileConfig.ProjectileData>
{
    protected override string ExcelName => "ProjectileConfig";

    protected override string Key => "ID";

    public enum ProjectileHitGroundStyle
    {
        destroy = 0,
        waitlifetimelose = 1,
    }

    public enum FlyStyle
    {
        normal = 0,
        followTarget = 1,
        followTargetWithParabola = 2,
    }

    /// <summary>
    /// Being a struct, a row is handed over as a copy, and changing that copy leaves the table's
    /// own row as it was.
    /// </summary>
    public struct ProjectileData
    {
        public int ID;
        public float Speed;
        public float LifeTime;
        public int projectileHitGroundStyle;
        public int flyStyle;
        public int targetSearchStyle;
        public float searchDistance;
    }

    /// <summary>
    /// The style cells are not compared with the enums, so a number without a member is kept as it
    /// stands.
    /// </summary>
    protected override ProjectileData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        Speed = row.Float("Speed"),
        LifeTime = row.Float("LifeTime"),
        projectileHitGroundStyle = row.Int("projectileHitGroundStyle"),
        flyStyle = row.Int("flyStyle"),
        targetSearchStyle = row.Int("targetSearchStyle"),
        searchDistance = row.Float("searchDistance"),
    };
}
