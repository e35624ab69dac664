/*
 * Builds a ribbon mesh behind a moving position. Reset sets the starting position, then each
 * Update samples the movement, lays a point once enough distance is covered, drops expired points
 * and reshapes what is left. Point i owns vertices, uvs and colours 2i and 2i + 1, so the point
 * list and the mesh lists must grow and shrink together. The lists are edited in place, and ages
 * advance only after the mesh is built, so a new point is first drawn at age zero.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>
/// The trail both UI trails build: a strip of two vertices per point, oldest first, that grows as the object moves,
/// loses points older than the life time and keeps its mesh data up to date in place.
/// </summary>
public sealed class TrailMesh
{
    /// <summary>One point of the trail.</summary>
    public struct TrailPoint
    {
        public Vector3 position;

        /// <summary>Age, s.</summary>
        public float timer;
    }

    private readonly List<TrailPoint> _points = [];

    public TrailMesh()
    {
        // Room for 100 vertices, that is 50 points; the lists grow past it when needed.
        meshData = new MeshData(100);
    }

    /// <summary>
    /// A struct holding list references: a copy taken by a reader sees later edits, because the
    /// lists are cleared and changed but not replaced.
    /// </summary>
    public MeshData meshData;

    public IReadOnlyList<TrailPoint> points => _points;

    public Vector3 direction { get; private set; }

    public Vector3 directionOnFrameBefore { get; private set; }

    public Vector3 positionOneFrameBefore { get; private set; }

    [FormerName("positionTowFrameBefore")]
    public Vector3 positionTwoFramesBefore { get; private set; }

    public Vector3 positionCurrent { get; private set; }

    /// <summary>
    /// Path length covered by laid points since Reset; expiring points do not shorten it.
    /// </summary>
    public float totalLength { get; private set; }

    /// <summary>
    /// Path length since the last laid point. It keeps growing while emission is off, because
    /// AddPoint returns before clearing it.
    /// </summary>
    public float distance { get; private set; }

    public float deltaTime { get; private set; }

    public UiTrailSettings Settings { get; set; } = new();

    /// <summary>Starts over at <paramref name="position"/>.</summary>
    public void Reset(Vector3 position)
    {
        _points.Clear();
        meshData.vertices!.Clear();
        meshData.triangles!.Clear();
        meshData.uvs!.Clear();
        meshData.colors!.Clear();
        totalLength = 0f;
        distance = 0f;
        // All three positions become equal, so the first Update measures movement from here and
        // not from an older place.
        positionCurrent = positionOneFrameBefore = positionTwoFramesBefore = position;
    }

    /// <summary>One frame: the object is at <paramref name="position"/> after <paramref name="frameTime"/> seconds.</summary>
    public void Update(Vector3 position, float frameTime)
    {
        deltaTime = frameTime;
        SamplingDirection(position);
        distance += direction.Length();
        TrailUpdate();
    }

    private void SamplingDirection(Vector3 position)
    {
        // Shifted oldest first; any other order would overwrite a position before it is passed on.
        positionTwoFramesBefore = positionOneFrameBefore;
        positionOneFrameBefore = positionCurrent;
        positionCurrent = position;
        direction = positionCurrent - positionOneFrameBefore;
        directionOnFrameBefore = positionOneFrameBefore - positionTwoFramesBefore;
    }

    private void TrailUpdate()
    {
        if (direction != Vector3.Zero)
        {
            if (_points.Count == 0)
            {
                // The first movement lays the start and the head at once, so the trail begins where the object was.
                AddPoint(positionOneFrameBefore);
                AddPoint(positionCurrent);
            }
            else if (distance >= Settings.MinDistance)
            {
                // With a MinDistance of 5 and 2 units a frame, the third frame reaches 6 and lays
                // a point; the count then restarts at 0, not at 1.
                AddPoint(positionCurrent);
            }
        }

        if (_points.Count > 0)
        {
            RemovePoint();
            // Expiry comes first, because the indexes below are computed from the remaining count.
            var n = _points.Count;
            if (n > 1)
            {
                // The head is pinned to the object each frame, so the ribbon stays attached
                // between laid points.
                AdjustingLastPoint();
                AdjustingVertices(n - 1, positionCurrent - _points[n - 2].position);
                if (n > 3)
                {
                    // Once a point has neighbours on both sides, its side direction follows the
                    // line between them, which smooths the bend.
                    AdjustingVertices(n - 2, _points[n - 1].position - _points[n - 3].position);
                }

                if (n > 5)
                {
                    // Points n - 1 and n - 5 lie two either side of n - 3, giving a wider and
                    // smoother tangent before the point is left alone.
                    AdjustingVertices(n - 3, _points[n - 1].position - _points[n - 5].position);
                }

                WidthOverLifetime();
                AdjustingUVs();
                ColorOverLifetime();
            }
        }

        for (var i = 0; i < _points.Count; i++)
        {
            var p = _points[i];
            p.timer += deltaTime;
            _points[i] = p;
        }
    }

    private void AddPoint(Vector3 position)
    {
        if (!Settings.Emitting)
        {
            return;
        }

        _points.Add(new TrailPoint { position = position });
        var side = Side(direction, Settings.StartWidth / 2f);
        var vertices = meshData.vertices!;
        vertices.Add(position + side);
        vertices.Add(position - side);
        // Two triangles join the new pair to the previous one: with 4 vertices they are 0, 1, 2
        // and 1, 3, 2. The first pair has nothing to join.
        var v = vertices.Count;
        if (v > 3)
        {
            var triangles = meshData.triangles!;
            triangles.Add(v - 4);
            triangles.Add(v - 3);
            triangles.Add(v - 2);
            triangles.Add(v - 3);
            triangles.Add(v - 1);
            triangles.Add(v - 2);
        }

        meshData.uvs!.Add(new Vector2(0f, 0f));
        meshData.uvs.Add(new Vector2(0f, 1f));
        var color = ToColor(Settings.Color.Evaluate(0f));
        meshData.colors!.Add(color);
        meshData.colors.Add(color);
        totalLength += distance;
        distance = 0f;
    }

    private void RemovePoint()
    {
        var vertices = meshData.vertices!;
        var triangles = meshData.triangles!;
        // Points are stored oldest first, so the loop can stop at the first one young enough. A
        // timer equal to LifeTime still survives.
        while (_points.Count > 0 && _points[0].timer > Settings.LifeTime)
        {
            _points.RemoveAt(0);
            vertices.RemoveRange(0, Math.Min(2, vertices.Count));
            // The triangle list depends only on the vertex count: dropping its tail keeps it valid.
            if (vertices.Count >= 2 && triangles.Count >= 6)
            {
                triangles.RemoveRange(triangles.Count - 6, 6);
            }

            meshData.uvs!.RemoveRange(0, Math.Min(2, meshData.uvs.Count));
            meshData.colors!.RemoveRange(0, Math.Min(2, meshData.colors.Count));
        }
    }

    private void AdjustingLastPoint()
    {
        var last = _points[^1];
        last.position = positionCurrent;
        _points[^1] = last;
    }

    private void AdjustingVertices(int i, Vector3 dir)
    {
        if (dir == Vector3.Zero)
        {
            return;
        }

        var point = _points[i];
        var side = Side(dir, Width(point));
        meshData.vertices![2 * i] = point.position + side;
        meshData.vertices[(2 * i) + 1] = point.position - side;
    }

    private void WidthOverLifetime()
    {
        var vertices = meshData.vertices!;
        for (var i = 0; i < _points.Count; i++)
        {
            var point = _points[i];
            // The direction is recovered from the existing vertex and only its length is reset. A
            // pair collapsed onto its point has no direction left and is skipped.
            var toSide = vertices[2 * i] - point.position;
            var length = toSide.Length();
            if (length <= 0f)
            {
                continue;
            }

            var side = toSide / length * Width(point);
            vertices[2 * i] = point.position + side;
            vertices[(2 * i) + 1] = point.position - side;
        }
    }

    private void AdjustingUVs()
    {
        var n = _points.Count;
        var uvs = meshData.uvs!;
        for (var k = 0; k <= n - 2; k++)
        {
            // For four points u runs 1, 0.75, 0.5 from the oldest; the head is not visited and
            // keeps the 0 it was laid with.
            var u = (float)(n - k) / n;
            uvs[2 * k] = uvs[2 * k] with { X = u };
            uvs[(2 * k) + 1] = uvs[(2 * k) + 1] with { X = u };
        }
    }

    private void ColorOverLifetime()
    {
        var colors = meshData.colors!;
        for (var k = 1; k < _points.Count; k++)
        {
            var c = ToColor(Settings.Color.Evaluate(_points[k].timer));
            colors[2 * k] = c;
            colors[(2 * k) + 1] = c;
        }
    }

    /// <summary>
    /// Half the full width, since vertices lie on both sides: StartWidth 10 and factor 1 give 5.
    /// </summary>
    private float Width(TrailPoint point) => Settings.WidthCurve.Evaluate(point.timer) * Settings.StartWidth * 0.5f;

    /// <summary>
    /// Perpendicular to dir in the XY plane, scaled to width: (3, 4) with width 5 gives (4, -3).
    /// Movement along Z alone gives zero.
    /// </summary>
    private static Vector3 Side(Vector3 dir, float width)
    {
        var side = new Vector3(dir.Y, -dir.X, 0f);
        var length = side.Length();
        return length > 0f ? side / length * width : Vector3.Zero;
    }

    private static Color ToColor(Vector4 c) => new(c.X, c.Y, c.Z, c.W);
}
