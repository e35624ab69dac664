using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>World-wide simulation settings.</summary>
public sealed class PhysicsSettings
{
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Sub-steps per <see cref="PhysicsWorld.Step"/>; more costs time and keeps fast crowds tighter.</summary>
    public int Substeps { get; set; } = 1;

    /// <summary>Contact velocity passes per sub-step.</summary>
    public int VelocityIterations { get; set; } = 10;

    /// <summary>Overlap removal passes per sub-step.</summary>
    public int PositionIterations { get; set; } = 4;

    /// <summary>Overlap left alone so resting contacts stay still instead of flickering.</summary>
    public float ContactSlop { get; set; } = 0.01f;

    /// <summary>Share of a pair's remaining overlap removed per pass; below 1 lets crowds settle without jitter.</summary>
    public float PairCorrection { get; set; } = 0.8f;

    /// <summary>The most one overlap pass may move a body, however many neighbours push it; stops a crowd from shoving anyone through a wall.</summary>
    public float MaxPairCorrection { get; set; } = 0.3f;

    /// <summary>Relative speed into a contact above which restitution makes bodies bounce.</summary>
    public float RestitutionThreshold { get; set; } = 1f;

    /// <summary>Preferred cell size of the query grid, in metres.</summary>
    public float QueryCellSize { get; set; } = 2.5f;

    internal void Validate()
    {
        if (Substeps < 1 || VelocityIterations < 0 || PositionIterations < 0)
        {
            throw new InvalidOperationException("physics settings need at least one sub-step and no negative iteration count");
        }

        if (!(QueryCellSize > 0f) || !(ContactSlop >= 0f) || !(PairCorrection >= 0f && PairCorrection <= 1f) || !(MaxPairCorrection > 0f))
        {
            throw new InvalidOperationException("physics settings hold an out-of-range cell size, slop or correction");
        }

        if (!float.IsFinite(Gravity.X) || !float.IsFinite(Gravity.Y) || !float.IsFinite(Gravity.Z))
        {
            throw new InvalidOperationException("gravity must be finite");
        }
    }
}
