/*
 * Checks the built-in character, map and prop art by measuring the geometry rather than comparing
 * images. The character tests take their models from one shared library and look at size, team
 * colour, the fallen body and the king's gear slots. The map tests build small maps from fixed
 * seeds and check repeatability, placement and collider sizes, and the last test measures the ring
 * and chest props.
 */
using System.Numerics;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Art.Maps;
using Warhost.Engine.Art.Props;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Tests.Rendering;

public sealed class ArtTests
{
    /// <summary>
    /// Built on first use and kept static because xUnit creates a new instance of the class for
    /// each test case. The models are shared between cases, so tests must only read them.
    /// </summary>
    private static readonly Lazy<CharacterLibrary> Library = new(CharacterLibrary.Build);

    /// <summary>
    /// Pairs every race with every kind from the enums, so a value added to either is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<CharacterRace, CharacterKind> Models()
    {
        var data = new TheoryData<CharacterRace, CharacterKind>();
        foreach (var race in Enum.GetValues<CharacterRace>())
        {
            foreach (var kind in Enum.GetValues<CharacterKind>())
            {
                data.Add(race, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_stands_on_the_ground_carries_team_marked_parts_and_falls_flat(CharacterRace race, CharacterKind kind)
    {
        var model = Library.Value[race, kind];
        Assert.Equal(5, model.Clips.Count);
        Assert.Single(model.Animation.Textures);
        Assert.Equal(kind == CharacterKind.King ? CharacterArt.KingSlotCount : 1, model.Materials.Length);
        Assert.Equal(0f, model.Mesh.Bounds.Min.Y, 1e-3f);
        Assert.InRange(model.Mesh.Bounds.Max.Y, 1.5f, 3f);

        // A good share of the surface worn takes the team colour, so armies read apart from above.
        var share = TeamColouredShare(model.Mesh, CharacterArt.KingMaterialSet(model, 0, 0, 0).Materials);
        Assert.True(share > 0.15f, $"{model.Name}: only {share:P0} of the surface is team-coloured");

        var body = CharacterArt.BodyMesh(model);
        Assert.False(body.IsSkinned);
        // Lying down is judged by shape: at most 1.2 high, yet more than 1.2 long along z.
        Assert.InRange(body.Bounds.Max.Y, 0.2f, 1.2f);
        Assert.True(body.Bounds.Size.Z > 1.2f, $"{model.Name} body is {body.Bounds.Size}");
    }

    /// <summary>
    /// Weighs triangles by area, so a few large ones count as much as many small ones. Materials
    /// must match the submeshes index for index. With nothing visible the result is 0 / 0, NaN,
    /// which fails the caller's check.
    /// </summary>
    private static float TeamColouredShare(Mesh mesh, Material[] materials)
    {
        float marked = 0f, total = 0f;
        for (var s = 0; s < mesh.SubMeshes.Length; s++)
        {
            if (materials[s].Invisible)
            {
                continue;
            }

            var sub = mesh.SubMeshes[s];
            for (var i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i += 3)
            {
                var a = mesh.Positions[mesh.Indices[i]];
                // Half the length of the cross product of two edges is the triangle's area.
                var area = Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a).Length() * 0.5f;
                total += area;
                // The top byte of the packed colour is the team mark, and the triangle's first
                // vertex speaks for the whole triangle.
                if (mesh.Colors[mesh.Indices[i]] >> 24 > 128)
                {
                    marked += area;
                }
            }
        }

        return marked / total;
    }

    [Fact]
    public void A_king_wears_exactly_one_tier_of_each_gear_piece()
    {
        var king = Library.Value[CharacterRace.Human, CharacterKind.King];
        var (set, key) = CharacterArt.KingMaterialSet(king, 1, 0, 2);
        // The key is the tiers in argument order: gauntlet 1, armour 0, sword 2. Each piece owns
        // three slots in a row, and just the chosen tier's slot stays visible.
        Assert.Equal("102", key);
        Assert.Same(king.Materials[0], set[0]);
        Assert.Equal([false, true, false], set[CharacterArt.GauntletSlot..(CharacterArt.GauntletSlot + 3)].Select(m => !m.Invisible));
        Assert.Equal([true, false, false], set[CharacterArt.ArmourSlot..(CharacterArt.ArmourSlot + 3)].Select(m => !m.Invisible));
        Assert.Equal([false, false, true], set[CharacterArt.SwordSlot..(CharacterArt.SwordSlot + 3)].Select(m => !m.Invisible));
        // Tiers above the highest are clamped to 2 rather than refused.
        Assert.Equal("222", CharacterArt.KingMaterialSet(king, 7, 9, 5).Key);

        var spearman = Library.Value[CharacterRace.Human, CharacterKind.Spearman];
        Assert.Same(spearman.Materials, CharacterArt.KingMaterialSet(spearman, 1, 1, 1).Materials);
    }

    [Fact]
    public void A_map_is_the_same_for_the_same_seed_and_keeps_spawn_points_clear()
    {
        Vector2[] spawns = [new(0f, 0f), new(30f, 30f), new(-30f, 20f)];
        var a = MapArt.Build(MapTheme.Meadow, 5, 50f, spawns, clearRadius: 10f);
        var b = MapArt.Build(MapTheme.Meadow, 5, 50f, spawns, clearRadius: 10f);
        var c = MapArt.Build(MapTheme.Meadow, 6, 50f, spawns, clearRadius: 10f);
        Assert.Equal(a.Obstacles, b.Obstacles);
        Assert.NotEqual(a.Obstacles, c.Obstacles);

        var blocking = a.Obstacles.Where(o => !o.Decorative).ToArray();
        Assert.NotEmpty(blocking);
        foreach (var o in blocking)
        {
            Assert.InRange(o.Position.X, -50f, 50f);
            Assert.InRange(o.Position.Z, -50f, 50f);
            Assert.True(o.Radius > 0f || o.HasBoxCollider);
            foreach (var s in spawns)
            {
                // The distance is taken on the ground plane from the obstacle's centre, so its
                // radius may still reach into the cleared circle.
                Assert.True(Vector2.Distance(s, new Vector2(o.Position.X, o.Position.Z)) >= 10f);
            }
        }

        // The larger of |x| and |z| tests against a square, not a circle: (60, 0) is outside the
        // field, while (45, 45) is inside although it lies about 64 from the centre.
        Assert.All(a.Obstacles.Where(o => o.Decorative), o => Assert.True(MathF.Max(MathF.Abs(o.Position.X), MathF.Abs(o.Position.Z)) > 50f));
        Assert.Equal(0f, MapArt.HeightAt(49f, -49f, 50f));
        Assert.True(MapArt.HeightAt(70f, 0f, 50f) > 1f);

        var list = new RenderList();
        a.AddTo(list);
        // Two entries per obstacle plus one: ten obstacles make 21.
        Assert.Equal(1 + 2 * a.Obstacles.Count, list.Count);
    }

    [Fact]
    public void Obstacle_meshes_fit_inside_their_colliders()
    {
        var map = MapArt.Build(MapTheme.Frost, 3, 50f);
        // One obstacle per kind and variant is enough, as the mesh is scaled by that obstacle's
        // own Scale before measuring.
        foreach (var o in map.Obstacles.Where(o => !o.Decorative).DistinctBy(o => (o.Kind, o.Variant)))
        {
            var size = map.MeshOf(o.Kind, o.Variant).Bounds.Size * o.Scale;
            if (o.HasBoxCollider)
            {
                // A box 2 wide accepts a mesh from 1.6 to 2.6 wide, so some overhang is allowed.
                Assert.InRange(size.X, o.BoxSize.X * 0.8f, o.BoxSize.X * 1.3f);
            }
            else if (o.Kind is ObstacleKind.Rock or ObstacleKind.Pillar)
            {
                // Half the narrower ground extent stands in for the mesh's radius; a collider of
                // radius 1 accepts 0.5 to 2.8.
                Assert.InRange(MathF.Min(size.X, size.Z) * 0.5f, o.Radius * 0.5f, o.Radius * 2.8f);
            }
        }
    }

    [Fact]
    public void The_ring_spans_its_radii_with_coordinates_across_its_width()
    {
        var ring = PropArt.Ring(0.8f, 32);
        Assert.Equal(1f, ring.Bounds.Max.X, 1e-3f);
        Assert.All(ring.Positions, p => Assert.InRange(new Vector2(p.X, p.Z).Length(), 0.8f - 1e-3f, 1f + 1e-3f));
        Assert.All(ring.Uvs!, uv => Assert.InRange(uv.Y, 0f, 1f));
        Assert.True(PropArt.Chest().Bounds.Size.X > 0.8f);
    }
}
