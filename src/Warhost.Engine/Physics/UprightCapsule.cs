namespace Warhost.Engine.Physics;

/// <summary>
/// The collider of a moving body: a capsule standing upright whose core segment runs from
/// (0, <see cref="Bottom"/>, 0) to (0, <see cref="Top"/>, 0) above the body's position, rounded by <see cref="Radius"/>.
/// Moving bodies never turn, so the capsule stays upright.
/// </summary>
public readonly record struct UprightCapsule(float Bottom, float Top, float Radius)
{
    /// <summary>Throws when the capsule cannot be simulated.</summary>
    public void Validate()
    {
        if (!(Radius > 0f) || !float.IsFinite(Radius))
        {
            throw new ArgumentOutOfRangeException(nameof(Radius), Radius, "a capsule needs a positive, finite radius");
        }

        if (!float.IsFinite(Bottom) || !float.IsFinite(Top) || Top < Bottom)
        {
            throw new ArgumentException($"a capsule's segment must run upward between finite heights (bottom {Bottom}, top {Top})");
        }
    }
}
