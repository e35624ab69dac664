using System.Numerics;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art;

/// <summary>
/// Builds flat-shaded low-poly meshes from simple solids. Faces are oriented from a point inside the solid, so
/// callers never think about winding; every face gets its own vertices and its true normal. The current
/// transform, colour, team mark and bone apply to what is added next.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<uint> _colors = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Vector4> _bones = [];
    private readonly List<ushort> _indices = [];
    private readonly List<SubMesh> _subMeshes = [];
    private readonly Stack<Matrix4x4> _transforms = new();
    private int _subMeshStart;

    /// <summary>Applied to every point added (row-vector convention: local * Transform).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>How much of the team colour the next faces take (0 none, 1 fully).</summary>
    public float TeamMark { get; set; }

    /// <summary>The bone the next faces follow.</summary>
    public int Bone { get; set; }

    public int VertexCount => _positions.Count;

    /// <summary>Sets colour and team mark together.</summary>
    public MeshBuilder Paint(Color4 color, float teamMark = 0f)
    {
        Color = color;
        TeamMark = teamMark;
        return this;
    }

    /// <summary>Saves the transform and multiplies <paramref name="local"/> in front of it.</summary>
    public void Push(in Matrix4x4 local)
    {
        _transforms.Push(Transform);
        Transform = local * Transform;
    }

    public void Pop() => Transform = _transforms.Pop();

    /// <summary>Ends the current material slot and starts the next.</summary>
    public void NextSubMesh()
    {
        _subMeshes.Add(new SubMesh(_subMeshStart, _indices.Count - _subMeshStart));
        _subMeshStart = _indices.Count;
    }

    /// <summary>A convex polygon facing away from <paramref name="inside"/> (both in local coordinates).</summary>
    public void Polygon(ReadOnlySpan<Vector3> points, Vector3 inside, ReadOnlySpan<Vector2> uvs = default)
    {
        Span<Vector3> p = stackalloc Vector3[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            p[i] = Vector3.Transform(points[i], Transform);
        }

        var interior = Vector3.Transform(inside, Transform);
        var normal = Vector3.Zero;
        for (var i = 1; i + 1 < p.Length; i++)
        {
            normal += Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]);
        }

        if (normal.LengthSquared() < 1e-14f)
        {
            return;
        }

        var centre = Vector3.Zero;
        foreach (var q in p)
        {
            centre += q;
        }

        centre /= p.Length;
        var flip = Vector3.Dot(normal, centre - interior) < 0f;
        normal = Vector3.Normalize(flip ? -normal : normal);
        var start = _positions.Count;
        if (start + p.Length > Mesh.MaxVertices)
        {
            throw new InvalidOperationException($"A mesh can hold at most {Mesh.MaxVertices} vertices.");
        }

        var colour = Color.WithAlpha(TeamMark).ToRgba32();
        for (var i = 0; i < p.Length; i++)
        {
            _positions.Add(p[i]);
            _normals.Add(normal);
            _colors.Add(colour);
            _uvs.Add(uvs.IsEmpty ? default : uvs[i]);
            _bones.Add(new Vector4(Bone, 0f, 1f, 0f));
        }

        for (var i = 1; i + 1 < p.Length; i++)
        {
            // In this left-handed space a face whose cross product points outward is clockwise seen from outside.
            _indices.Add((ushort)start);
            _indices.Add((ushort)(start + (flip ? i + 1 : i)));
            _indices.Add((ushort)(start + (flip ? i : i + 1)));
        }
    }

    /// <summary>A flat polygon facing along <paramref name="facing"/>.</summary>
    public void FlatPolygon(ReadOnlySpan<Vector3> points, Vector3 facing, ReadOnlySpan<Vector2> uvs = default)
    {
        var centre = Vector3.Zero;
        foreach (var q in points)
        {
            centre += q;
        }

        centre /= points.Length;
        Polygon(points, centre - facing, uvs);
    }

    /// <summary>An axis-aligned box (in local coordinates) around <paramref name="centre"/>.</summary>
    public void Box(Vector3 centre, Vector3 size) => Frustum(centre - new Vector3(0f, size.Y * 0.5f, 0f), new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y);

    /// <summary>A box whose top face is scaled: a tapered block standing on <paramref name="baseCentre"/>.</summary>
    public void Frustum(Vector3 baseCentre, Vector2 bottom, Vector2 top, float height)
    {
        var b = bottom * 0.5f;
        var t = top * 0.5f;
        var y0 = baseCentre.Y;
        var y1 = baseCentre.Y + height;
        Span<Vector3> v =
        [
            new(baseCentre.X - b.X, y0, baseCentre.Z - b.Y), new(baseCentre.X + b.X, y0, baseCentre.Z - b.Y),
            new(baseCentre.X + b.X, y0, baseCentre.Z + b.Y), new(baseCentre.X - b.X, y0, baseCentre.Z + b.Y),
            new(baseCentre.X - t.X, y1, baseCentre.Z - t.Y), new(baseCentre.X + t.X, y1, baseCentre.Z - t.Y),
            new(baseCentre.X + t.X, y1, baseCentre.Z + t.Y), new(baseCentre.X - t.X, y1, baseCentre.Z + t.Y),
        ];
        Hexahedron(v);
    }

    /// <summary>A solid of eight corners: bottom four then top four, each ring in the same order.</summary>
    public void Hexahedron(ReadOnlySpan<Vector3> v)
    {
        var inside = Vector3.Zero;
        foreach (var q in v)
        {
            inside += q;
        }

        inside /= 8f;
        Polygon([v[0], v[1], v[2], v[3]], inside);
        Polygon([v[4], v[5], v[6], v[7]], inside);
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            Polygon([v[i], v[j], v[j + 4], v[i + 4]], inside);
        }
    }

    /// <summary>
    /// A prism or cone along local y from <paramref name="baseCentre"/>: <paramref name="sides"/> faces,
    /// radii at the bottom and the top (0 makes a point), turned by <paramref name="twistDegrees"/>.
    /// </summary>
    public void Prism(Vector3 baseCentre, float bottomRadius, float topRadius, float height, int sides, float twistDegrees = 0f)
    {
        sides = Math.Max(3, sides);
        var inside = baseCentre + new Vector3(0f, height * 0.5f, 0f);
        var twist = twistDegrees * MathF.PI / 180f;
        Span<Vector3> bottom = stackalloc Vector3[sides];
        Span<Vector3> top = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = twist + i * MathF.Tau / sides;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            bottom[i] = baseCentre + dir * bottomRadius;
            top[i] = baseCentre + dir * topRadius + new Vector3(0f, height, 0f);
        }

        if (bottomRadius > 0f)
        {
            Polygon(bottom, inside);
        }

        if (topRadius > 0f)
        {
            Polygon(top, inside);
        }

        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            if (topRadius <= 0f)
            {
                Polygon([bottom[i], bottom[j], top[i]], inside);
            }
            else if (bottomRadius <= 0f)
            {
                Polygon([bottom[i], top[j], top[i]], inside);
            }
            else
            {
                Polygon([bottom[i], bottom[j], top[j], top[i]], inside);
            }
        }
    }

    /// <summary>A low-poly ball: <paramref name="rings"/> bands of <paramref name="segments"/> faces, stretched by <paramref name="scale"/>.</summary>
    public void Ball(Vector3 centre, Vector3 scale, int rings = 4, int segments = 6)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 Point(int r, int s)
        {
            var polar = MathF.PI * r / rings;
            var azimuth = MathF.Tau * s / segments + (r % 2) * MathF.PI / segments;
            return centre + new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth) * scale.X, MathF.Cos(polar) * scale.Y, MathF.Sin(polar) * MathF.Sin(azimuth) * scale.Z);
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = Point(r, s);
                var b = Point(r, s + 1);
                var c = Point(r + 1, s + 1);
                var d = Point(r + 1, s);
                if (r == 0)
                {
                    Polygon([a, c, d], centre);
                }
                else if (r == rings - 1)
                {
                    Polygon([a, b, d], centre);
                }
                else
                {
                    Polygon([a, b, c], centre);
                    Polygon([a, c, d], centre);
                }
            }
        }
    }

    /// <summary>A thin box from <paramref name="from"/> to <paramref name="to"/> (a shaft, a limb, a blade).</summary>
    public void Beam(Vector3 from, Vector3 to, float width, float depth)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length < 1e-5f)
        {
            return;
        }

        var dir = axis / length;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        var w = side * (width * 0.5f);
        var d = up * (depth * 0.5f);
        Span<Vector3> v =
        [
            from - w - d, from + w - d, from + w + d, from - w + d,
            to - w - d, to + w - d, to + w + d, to - w + d,
        ];
        Hexahedron(v);
    }

    /// <summary>The mesh so far; with <paramref name="skinned"/> it keeps the bone of every vertex.</summary>
    public Mesh Build(string name, bool skinned = false, bool withUvs = false)
    {
        var subs = new List<SubMesh>(_subMeshes);
        if (_indices.Count > _subMeshStart || subs.Count == 0)
        {
            subs.Add(new SubMesh(_subMeshStart, _indices.Count - _subMeshStart));
        }

        return new Mesh(name, [.. _positions], [.. _normals], [.. _colors], [.. _indices], [.. subs],
            withUvs ? [.. _uvs] : null, skinned ? [.. _bones] : null);
    }
}
