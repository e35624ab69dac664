/*
 * Generates a battle map from a theme, a seed and a size, then submits it for drawing. Build makes
 * a small set of obstacle meshes, scatters play-area obstacles, rings the edge with trees and lays
 * a coloured ground grid; AddTo then draws those shared meshes once per obstacle, each with a
 * shadow. HeightAt shapes the ground and also seats the border trees, so the two agree. Both
 * placement steps draw from one random sequence, so adding, removing or reordering a draw changes
 * the layout that a seed gives.
 */
using System.Numerics;
using Warhost.Engine.Art.Props;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art.Maps;

/// <summary>
/// A battle map's look: a faceted ground (flat over the play area, rising into hills past its edge), obstacles
/// placed from a seed with colliders that match their meshes, and a sky and fog colour. The same seed, size and
/// theme always give the same map.
/// </summary>
public sealed class MapArt
{
    private const float TileSize = 2.5f;
    private const float BorderWidth = 26f;
    private const float HillHeight = 7f;
    private const float GroundJitter = 0.05f;
    private const int VariantsPerKind = 3;
    /// <summary>
    /// Gap from the edge of a placed obstacle to the centre of a new one.
    /// </summary>
    private const float ObstacleSpacing = 5f;

    /// <summary>
    /// Indexed by the ObstacleKind value, then by variant.
    /// </summary>
    private readonly Mesh[][] _meshes;
    private readonly Mesh _blob = PropArt.Blob();
    private readonly Material _shadow = PropArt.ShadowMaterial(0.35f);

    private MapArt(MapTheme theme, float halfSize, Mesh ground, Mesh[][] meshes, List<Obstacle> obstacles)
    {
        Theme = theme;
        HalfSize = halfSize;
        Ground = ground;
        _meshes = meshes;
        Obstacles = obstacles;
    }

    public MapTheme Theme { get; }

    /// <summary>Half the side of the square play area, centred on the origin.</summary>
    public float HalfSize { get; }

    public Mesh Ground { get; }

    /// <summary>The ground's material: drawn behind everything and lit per vertex of its grid.</summary>
    public Material GroundMaterial { get; } = new("Map.Ground", MaterialShader.Lit) { Backdrop = true, LitPerVertex = true };

    /// <summary>
    /// The obstacles' material, lit per vertex like the ground: their facets are flat, so the picture is the same
    /// within a couple of levels in 255, and big trees in front of the camera no longer light every pixel.
    /// </summary>
    public Material PropMaterial { get; } = new("Map.Props", MaterialShader.Lit) { LitPerVertex = true };

    public IReadOnlyList<Obstacle> Obstacles { get; }

    /// <summary>
    /// The remainder wraps large variants, so 4 gives variant 1; a negative variant would give a
    /// negative index and throw.
    /// </summary>
    public Mesh MeshOf(ObstacleKind kind, int variant) => _meshes[(int)kind][variant % VariantsPerKind];

    /// <summary>
    /// Builds a map. Obstacles keep <paramref name="clearRadius"/> away from every point of
    /// <paramref name="keepClear"/> (spawn points, say) and from each other.
    /// </summary>
    public static MapArt Build(MapTheme theme, int seed, float halfSize, ReadOnlySpan<Vector2> keepClear = default, float clearRadius = 8f, int obstacleCount = 36)
    {
        var random = new Random(seed);
        // Using the enum's length as the index range relies on its values running from 0 without
        // gaps.
        var meshes = new Mesh[Enum.GetValues<ObstacleKind>().Length][];
        for (var k = 0; k < meshes.Length; k++)
        {
            meshes[k] = new Mesh[VariantsPerKind];
            for (var v = 0; v < VariantsPerKind; v++)
            {
                // Each mesh gets its own generator, so the number of draws a shape makes cannot
                // shift the placement sequence. For seed 1, kind 2, variant 1 the mesh seed is 31
                // + 14 + 1 = 46.
                meshes[k][v] = ObstacleMeshes.Build((ObstacleKind)k, v, theme, new Random(seed * 31 + k * 7 + v));
            }
        }

        var obstacles = new List<Obstacle>();
        // Must stay ahead of the border trees, because both consume the same generator.
        PlacePlayAreaObstacles(obstacles, random, halfSize, keepClear, clearRadius, obstacleCount);
        PlaceBorderTrees(obstacles, random, halfSize);
        var ground = BuildGround(theme, seed, halfSize);
        return new MapArt(theme, halfSize, ground, meshes, obstacles);
    }

    /// <summary>Adds the ground, every obstacle and their soft shadows to this frame's list.</summary>
    public void AddTo(RenderList list, int layer = 0)
    {
        list.Add(Ground, GroundMaterial, Matrix4x4.Identity, layer);
        // Indexed: a foreach over the read-only list would box an enumerator every frame.
        for (var i = 0; i < Obstacles.Count; i++)
        {
            var o = Obstacles[i];
            var world = RenderSpace.Trs(o.Position, RenderSpace.Yaw(o.Yaw), new Vector3(o.Scale));
            list.Add(MeshOf(o.Kind, o.Variant), PropMaterial, world, layer);
            // The shadow follows the collider: a rock of radius 1.2 gets 1.2 * 1.5 + 0.4 = 2.2
            // both ways, while an unscaled ruin of 5 by 0.9 gets 3.0 along x and 1.31 along z. The
            // longer extent goes on local x, which is where the wall meshes have their length.
            var shadow = o.HasBoxCollider ? MathF.Max(o.BoxSize.X, o.BoxSize.Z) * 0.6f : o.Radius * 1.5f + 0.4f;
            // Row-vector order: stretch first, then turn, then move. Turning before the stretch
            // would skew the shadow of a long wall.
            var shadowWorld = Matrix4x4.CreateScale(shadow, 1f, o.HasBoxCollider ? MathF.Min(o.BoxSize.X, o.BoxSize.Z) * 0.9f + 0.5f : shadow)
                * Matrix4x4.CreateFromQuaternion(RenderSpace.Yaw(o.Yaw)) * Matrix4x4.CreateTranslation(o.Position.X, o.Position.Y, o.Position.Z);
            list.Add(_blob, _shadow, shadowWorld, layer);
        }
    }

    /// <summary>The ground height at a point: 0 over the play area, rising into hills beyond it.</summary>
    public static float HeightAt(float x, float z, float halfSize)
    {
        // The larger axis distance makes the hills follow the square edge, and the extra 2 keeps a
        // flat strip just outside the play area.
        var outside = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - halfSize - 2f;
        if (outside <= 0f)
        {
            return 0f;
        }

        // Squaring t starts the slope gently. With halfSize 40 and x 55, outside is 13 and t is
        // 0.5, so the height is 7 * 0.25 = 1.75 times a noise factor of 0.75 to 1.25. The noise
        // seed is fixed, so the hills do not depend on the map's seed.
        var t = Math.Clamp(outside / BorderWidth, 0f, 1f);
        return HillHeight * t * t * (0.75f + 0.5f * ValueNoise.At(x * 0.08f, z * 0.08f, 11));
    }

    private static void PlacePlayAreaObstacles(List<Obstacle> into, Random random, float halfSize, ReadOnlySpan<Vector2> keepClear, float clearRadius, int count)
    {
        const int TriesPerObstacle = 30;
        var margin = 4f;
        for (var n = 0; n < count; n++)
        {
            // An obstacle that finds no free spot in 30 tries is dropped, so a crowded map ends up
            // with fewer than count.
            for (var attempt = 0; attempt < TriesPerObstacle; attempt++)
            {
                var p = new Vector2((random.NextSingle() * 2f - 1f) * (halfSize - margin), (random.NextSingle() * 2f - 1f) * (halfSize - margin));
                if (TooClose(p, keepClear, clearRadius) || TooCloseToObstacles(p, into))
                {
                    continue;
                }

                // The cycle of six fixes the mix: two rocks, a pine, a round tree, a pillar, then
                // a ruin or a wall at random. The numbers are ObstacleKind values, so reordering
                // the enum changes what is placed.
                var kind = (ObstacleKind)(n % 6 switch { 0 or 1 => 0, 2 => 1, 3 => 2, 4 => 3, _ => 4 + random.Next(2) });
                var variant = random.Next(VariantsPerKind);
                var yaw = random.NextSingle() * 360f;
                var scale = 0.85f + random.NextSingle() * 0.4f;
                into.Add(Describe(kind, variant, new Vector3(p.X, 0f, p.Y), yaw, scale, decorative: false));
                break;
            }
        }
    }

    private static void PlaceBorderTrees(List<Obstacle> into, Random random, float halfSize)
    {
        const float Step = 4.5f;
        for (var ring = 0; ring < 3; ring++)
        {
            // Rings stand 3, 8 and 13 beyond the edge. The sideways jitter is at most 1, so even
            // the innermost trunk centre stays about 2 outside the play area.
            var d = halfSize + 3f + ring * 5f;
            for (var s = -d; s <= d; s += Step)
            {
                for (var side = 0; side < 4; side++)
                {
                    var along = s + (random.NextSingle() - 0.5f) * 2.5f;
                    var across = d + (random.NextSingle() - 0.5f) * 2f;
                    var (x, z) = side switch { 0 => (along, across), 1 => (along, -across), 2 => (across, along), _ => (-across, along) };
                    var kind = random.Next(3) == 0 ? ObstacleKind.RoundTree : ObstacleKind.PineTree;
                    var scale = 1.1f + random.NextSingle() * 0.7f + ring * 0.2f;
                    // Sunk by 0.1 because the ground's flat triangles only match HeightAt at grid
                    // corners and can lie a little lower between them.
                    into.Add(Describe(kind, random.Next(VariantsPerKind), new Vector3(x, HeightAt(x, z, halfSize) - 0.1f, z), random.NextSingle() * 360f, scale, decorative: true));
                }
            }
        }
    }

    /// <summary>
    /// Sets the collider to fit the mesh at its scale. Round kinds carry a radius and a zero box,
    /// walls the reverse, and HasBoxCollider tells them apart by that zero. Trees use a trunk-sized
    /// circle, not the crown. A kind without a case here is treated as a wall.
    /// </summary>
    private static Obstacle Describe(ObstacleKind kind, int variant, Vector3 at, float yaw, float scale, bool decorative) => kind switch
    {
        ObstacleKind.Rock => new(kind, variant, at, yaw, scale, 1.2f * scale, Vector3.Zero, decorative),
        ObstacleKind.PineTree or ObstacleKind.RoundTree => new(kind, variant, at, yaw, scale, 0.45f * scale, Vector3.Zero, decorative),
        ObstacleKind.Pillar => new(kind, variant, at, yaw, scale, 0.65f * scale, Vector3.Zero, decorative),
        ObstacleKind.RuinWall => new(kind, variant, at, yaw, scale, 0f, new Vector3(ObstacleMeshes.RuinLength, 2f, ObstacleMeshes.WallThickness) * scale, decorative),
        _ => new(kind, variant, at, yaw, scale, 0f, new Vector3(ObstacleMeshes.WallLength, 2f, ObstacleMeshes.WallThickness) * scale, decorative),
    };

    /// <summary>
    /// Compares squared distances from the candidate's centre; a point exactly at the radius
    /// passes, and an empty list blocks nothing.
    /// </summary>
    private static bool TooClose(Vector2 p, ReadOnlySpan<Vector2> points, float radius)
    {
        foreach (var q in points)
        {
            if (Vector2.DistanceSquared(p, q) < radius * radius)
            {
                return true;
            }
        }

        return false;
    }

    private static bool TooCloseToObstacles(Vector2 p, List<Obstacle> placed)
    {
        foreach (var o in placed)
        {
            // A wall counts as a circle of half its length, so its yaw does not matter: an
            // unscaled wall keeps new centres 3.5 + 5 = 8.5 away, a rock 6.2. The candidate's own
            // size is not included, since its kind is drawn later.
            var reach = (o.HasBoxCollider ? o.BoxSize.X * 0.5f : o.Radius) + ObstacleSpacing;
            if (Vector2.DistanceSquared(p, new Vector2(o.Position.X, o.Position.Z)) < reach * reach)
            {
                return true;
            }
        }

        return false;
    }

    private static Mesh BuildGround(MapTheme theme, int seed, float halfSize)
    {
        var b = new MeshBuilder();
        var extent = halfSize + BorderWidth;
        // Rounds up so the grid covers the whole extent: halfSize 40 gives 132 / 2.5 = 52.8, so 53
        // cells starting at -66.25. Each cell adds six vertices, and MeshBuilder throws past
        // Mesh.MaxVertices, which limits the map's size.
        var cells = (int)MathF.Ceiling(extent * 2f / TileSize);
        var origin = -cells * TileSize * 0.5f;
        Vector3 Corner(int i, int j)
        {
            var x = origin + i * TileSize;
            var z = origin + j * TileSize;
            // Small bumps of up to 0.05 either way break up the flat area only. Jitter depends on
            // the corner's indices, so neighbouring cells compute the same point and leave no
            // cracks.
            var inside = MathF.Max(MathF.Abs(x), MathF.Abs(z)) < halfSize + 1f;
            var jitter = inside ? (ValueNoise.At(i * 0.9f, j * 0.9f, seed) - 0.5f) * 2f * GroundJitter : 0f;
            return new Vector3(x, HeightAt(x, z, halfSize) + jitter, z);
        }

        for (var i = 0; i < cells; i++)
        {
            for (var j = 0; j < cells; j++)
            {
                var a = Corner(i, j);
                var c = Corner(i + 1, j + 1);
                var bb = Corner(i + 1, j);
                var d = Corner(i, j + 1);
                // Midpoint of the diagonal both triangles share; they differ in colour only
                // through the last argument, which shifts the fine noise.
                var centre = (a + c) * 0.5f;
                b.Paint(GroundColour(theme, centre, halfSize, seed, 0)).FlatPolygon([a, bb, c], Vector3.UnitY);
                b.Paint(GroundColour(theme, centre, halfSize, seed, 1)).FlatPolygon([a, c, d], Vector3.UnitY);
            }
        }

        return b.Build("Map.Ground");
    }

    private static Color4 GroundColour(MapTheme theme, Vector3 p, float halfSize, int seed, int half)
    {
        var patch = ValueNoise.At(p.X * 0.06f, p.Z * 0.06f, seed + 5);
        var fine = ValueNoise.At(p.X * 0.7f + half * 3.1f, p.Z * 0.7f, seed + 9);
        var colour = Color4.Lerp(theme.Grass, theme.GrassAlt, patch * 1.4f - 0.2f);

        // Worn dirt along winding bands, a little lighter near the centre where armies meet.
        var path = MathF.Abs(ValueNoise.At(p.X * 0.025f, p.Z * 0.025f, seed + 17) - 0.5f);
        // Dirt follows the line where the noise is near 0.5. A path of 0.03 gives strength 0.75,
        // and anything under 0.02 goes above 1.
        if (path < 0.06f)
        {
            colour = Color4.Lerp(colour, theme.Dirt, (0.06f - path) / 0.06f * 1.5f);
        }

        var outside = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) - halfSize;
        if (outside > 0f)
        {
            // Blends towards foliage with distance, reaching 0.35 at 13 beyond the edge.
            colour = Color4.Lerp(colour, theme.Foliage.Scaled(0.9f), outside / BorderWidth * 0.7f);
        }

        return colour.Scaled(0.94f + 0.1f * fine);
    }
}
