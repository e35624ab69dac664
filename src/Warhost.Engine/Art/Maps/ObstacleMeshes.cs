/*
 * Models each kind of map obstacle from a few simple solids. Build picks a shape method by kind,
 * which paints and adds solids to one MeshBuilder and takes its variation from the given Random,
 * so equal arguments and an equally seeded generator give the same mesh. Shapes stand around the
 * local origin with the ground at y 0 and walls running along x. They are unscaled, as MapArt
 * scales the mesh and its collider together.
 */
using System.Numerics;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art.Maps;

/// <summary>Low-poly meshes of the map obstacles, sized to match the colliders <see cref="MapArt"/> reports.</summary>
public static class ObstacleMeshes
{
    /// <summary>
    /// MapArt builds its box colliders from these lengths too, so changing one resizes mesh and
    /// collider together.
    /// </summary>
    public const float RuinLength = 5f;
    public const float WallLength = 7f;
    public const float WallThickness = 0.9f;

    /// <summary>
    /// Only rocks and pillars change form with the variant; the other kinds differ just by their
    /// random draws. An unlisted kind becomes a wall.
    /// </summary>
    public static Mesh Build(ObstacleKind kind, int variant, MapTheme theme, Random random)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case ObstacleKind.Rock:
                Rock(b, theme, random, variant);
                break;
            case ObstacleKind.PineTree:
                Pine(b, theme, random);
                break;
            case ObstacleKind.RoundTree:
                RoundTree(b, theme, random);
                break;
            case ObstacleKind.Pillar:
                Pillar(b, theme, random, variant);
                break;
            case ObstacleKind.RuinWall:
                Ruin(b, theme, random);
                break;
            default:
                Wall(b, theme, random);
                break;
        }

        return b.Build($"Map.{kind}{variant}");
    }

    /// <summary>
    /// Uniform from -amount up to amount, using one draw.
    /// </summary>
    private static float Jitter(Random r, float amount) => (r.NextSingle() * 2f - 1f) * amount;

    /// <summary>A boulder of a few jittered blocks, about 1.2 m in radius.</summary>
    private static void Rock(MeshBuilder b, MapTheme theme, Random r, int variant)
    {
        var pieces = 2 + variant;
        Span<Vector3> v = stackalloc Vector3[8];
        for (var p = 0; p < pieces; p++)
        {
            var size = p == 0 ? 1.1f : 0.5f + r.NextSingle() * 0.35f;
            var centre = p == 0 ? Vector3.Zero : new Vector3(Jitter(r, 0.9f), 0f, Jitter(r, 0.9f));
            var height = size * (p == 0 ? 1.3f : 1f);
            for (var i = 0; i < 4; i++)
            {
                // Corners are a quarter turn apart and shift by at most 0.3 radians, so they never
                // swap order around the ring.
                var a = i * MathF.Tau / 4f + 0.4f + Jitter(r, 0.3f);
                var rb = size * (1f + Jitter(r, 0.2f));
                var rt = size * (0.55f + Jitter(r, 0.15f));
                v[i] = centre + new Vector3(MathF.Cos(a) * rb, -0.1f, MathF.Sin(a) * rb);
                // Top corner i + 4 pairs with bottom corner i, as Hexahedron expects. The first
                // block's top corners land between 0.6 and 1.0 of its 1.43 height, while bottoms
                // sit at -0.1 so no gap shows at the ground.
                v[i + 4] = centre + new Vector3(MathF.Cos(a + 0.3f) * rt + Jitter(r, 0.15f), height * (0.8f + Jitter(r, 0.2f)), MathF.Sin(a + 0.3f) * rt);
            }

            b.Paint(theme.Stone.Scaled(0.85f + r.NextSingle() * 0.25f)).Hexahedron(v);
        }

        if (variant == 2)
        {
            // A thin foliage-coloured slab near the top of the main block, spanning y 1.31 to
            // 1.39.
            b.Paint(theme.FoliageAlt.Scaled(0.9f)).Box(new Vector3(0.2f, 1.35f, 0.1f), new Vector3(0.7f, 0.08f, 0.6f));
        }
    }

    private static void Pine(MeshBuilder b, MapTheme theme, Random r)
    {
        b.Paint(theme.Bark).Prism(Vector3.Zero, 0.22f, 0.15f, 1.1f, 6);
        // The lowest cone starts below the trunk's top at 1.1, hiding the join.
        var y = 0.8f;
        for (var tier = 0; tier < 3; tier++)
        {
            var radius = 1.35f - tier * 0.33f + Jitter(r, 0.1f);
            var height = 1.5f - tier * 0.2f;
            var colour = tier % 2 == 0 ? theme.Foliage : theme.Foliage.Scaled(1.12f);
            b.Paint(colour.Scaled(0.9f + r.NextSingle() * 0.2f)).Prism(new Vector3(0f, y, 0f), radius, 0f, height, 7, r.NextSingle() * 60f);
            // Advancing by 0.55 of the height overlaps the cones: they start at 0.8, 1.625 and
            // 2.34, and the tip is at 3.44.
            y += height * 0.55f;
        }
    }

    private static void RoundTree(MeshBuilder b, MapTheme theme, Random r)
    {
        b.Paint(theme.Bark).Prism(Vector3.Zero, 0.24f, 0.16f, 1.6f, 6);
        b.Paint(theme.Bark).Beam(new Vector3(0f, 1.2f, 0f), new Vector3(0.5f, 1.8f, 0.1f), 0.12f, 0.12f);
        for (var i = 0; i < 3; i++)
        {
            // The lowest ball reaches down to about 1.3, below the trunk's top at 1.6, so the
            // crown does not float.
            var c = new Vector3(Jitter(r, 0.5f), 2.2f + i * 0.35f, Jitter(r, 0.5f));
            var size = 1.05f - i * 0.18f + Jitter(r, 0.1f);
            b.Paint((i == 1 ? theme.FoliageAlt : theme.Foliage).Scaled(0.92f + r.NextSingle() * 0.16f)).Ball(c, new Vector3(size, size * 0.85f, size), 3, 6);
        }
    }

    private static void Pillar(MeshBuilder b, MapTheme theme, Random r, int variant)
    {
        var stone = Color4.Lerp(theme.Stone, Color4.FromHex(0xD8CDB0), 0.5f);
        b.Paint(stone.Scaled(0.9f)).Box(new Vector3(0f, 0.15f, 0f), new Vector3(1.2f, 0.3f, 1.2f));
        // About 1.6, 2.5 or 3.4 by variant, give or take 0.3.
        var height = 1.6f + variant * 0.9f + Jitter(r, 0.3f);
        b.Paint(stone).Prism(new Vector3(0f, 0.3f, 0f), 0.42f, 0.38f, height, 8);
        if (variant == 2)
        {
            // The 0.12 is half the slab's height, so it rests exactly on the shaft.
            b.Paint(stone.Scaled(1.05f)).Box(new Vector3(0f, 0.3f + height + 0.12f, 0f), new Vector3(1.1f, 0.24f, 1.1f));
        }
        else
        {
            // A fallen drum beside the broken top.
            b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1.4f, 0.35f, 0.3f));
            // The pushed transform lays the drum on its side, from x 1.4 back to 0.5; with its
            // axis at 0.35 and radius 0.38 it sinks 0.03 into the ground.
            b.Paint(stone.Scaled(0.95f)).Prism(Vector3.Zero, 0.38f, 0.38f, 0.9f, 8);
            b.Pop();
        }
    }

    private static void Ruin(MeshBuilder b, MapTheme theme, Random r)
    {
        const int Blocks = 5;
        var stone = Color4.Lerp(theme.Stone, Color4.FromHex(0xCFC3A6), 0.4f);
        var w = RuinLength / Blocks;
        for (var i = 0; i < Blocks; i++)
        {
            var h = 0.6f + r.NextSingle() * 1.6f;
            // Centres the five blocks on the origin, at x -2, -1, 0, 1 and 2; drawing them at 0.98
            // width leaves thin cracks.
            var x = -RuinLength * 0.5f + w * (i + 0.5f);
            b.Paint(stone.Scaled(0.85f + r.NextSingle() * 0.2f)).Box(new Vector3(x, h * 0.5f, Jitter(r, 0.05f)), new Vector3(w * 0.98f, h, WallThickness));
        }

        // A loose block past the wall's end at x 2.5, not counted in RuinLength.
        b.Paint(stone.Scaled(0.8f)).Box(new Vector3(RuinLength * 0.5f + 0.6f, 0.2f, 0.7f), new Vector3(0.6f, 0.4f, 0.5f));
    }

    private static void Wall(MeshBuilder b, MapTheme theme, Random r)
    {
        var stone = theme.Stone.Scaled(1.05f);
        b.Paint(stone).Box(new Vector3(0f, 0.8f, 0f), new Vector3(WallLength, 1.6f, WallThickness));
        b.Paint(stone.Scaled(0.88f)).Box(new Vector3(0f, 0.1f, 0f), new Vector3(WallLength + 0.2f, 0.2f, WallThickness + 0.2f));
        // Eight blocks from x -3.15 to 3.15, evenly placed about the centre with gaps of 0.4. They
        // span y 1.6 to 2.0, level with the collider's top.
        for (var x = -WallLength * 0.5f + 0.35f; x < WallLength * 0.5f; x += 0.9f)
        {
            b.Paint(stone.Scaled(0.95f + Jitter(r, 0.05f))).Box(new Vector3(x, 1.8f, 0f), new Vector3(0.5f, 0.4f, WallThickness));
        }
    }
}
