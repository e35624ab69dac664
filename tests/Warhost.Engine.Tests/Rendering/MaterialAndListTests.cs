/*
 * Checks the inputs of a draw: material properties, the render list, and the geometry that
 * MeshBuilder and Mesh produce or refuse. Materials keep values under property ids that names
 * resolve to, and a version number tells when a value has changed. The render list turns a mesh
 * and its materials into one item per submesh that can be seen. The geometry tests fix the winding
 * and normal direction of built solids, and the length and index rules every mesh must meet.
 */
using System.Numerics;
using Warhost.Engine.Art;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Tests.Rendering;

public sealed class MaterialAndListTests
{
    [Fact]
    public void Named_properties_read_back_by_name_or_id_and_changes_raise_the_version()
    {
        var m = new Material("Ring", MaterialShader.Decal);
        var v0 = m.Version;
        m.SetColor("_MainColor", Color4.FromBytes(255, 0, 0, 80));
        m.SetFloat("Intensity", 8f);
        Assert.Equal(Color4.FromBytes(255, 0, 0, 80), m.GetColor(ShaderProperty.MainColor));
        Assert.Equal(8f, m.GetFloat(ShaderProperty.Intensity));
        Assert.True(m.Version > v0);

        var v1 = m.Version;
        // Writing the value already held leaves the version alone, so code that compares versions
        // sees only real changes.
        m.SetFloat("Intensity", 8f);
        Assert.Equal(v1, m.Version);
        // Asking for the id of an unset name does not give the material that property: the read
        // returns the fallback 0.5, and HasProperty stays false.
        Assert.Equal(0.5f, m.GetFloat("_Unset".Length > 0 ? ShaderProperty.Id("_Unset") : 0, 0.5f));
        Assert.False(m.HasProperty("_Unset"));

        // The clone has values of its own, so writing to it leaves the source at 8.
        var copy = m.Clone("Ring 2");
        copy.SetFloat("Intensity", 1f);
        Assert.Equal(8f, m.GetFloat("Intensity"));
        Assert.Equal(ShaderProperty.TeamColor, ShaderProperty.Id("_TeamColor"));
        Assert.Equal("_RimPower", ShaderProperty.NameOf(ShaderProperty.RimPower));
    }

    [Fact]
    public void Texture_properties_hold_render_textures_and_can_be_cleared()
    {
        var m = new Material("Ring", MaterialShader.Decal);
        using var target = new RenderTexture("Moves", 64, 64);
        m.SetTexture("_BuffText", target);
        Assert.Same(target, m.GetTexture("_BuffText"));
        m.SetTexture("_BuffText", null);
        Assert.Null(m.GetTexture("_BuffText"));
    }

    [Fact]
    public void The_render_list_takes_one_item_per_visible_slot_and_its_team_colour_and_empties_on_clear()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One);
        b.NextSubMesh();
        b.Box(Vector3.UnitX * 2f, Vector3.One);
        var mesh = b.Build("Two parts");
        var team = new Material("Team", MaterialShader.Lit);
        team.SetColor(ShaderProperty.TeamColor, new Color4(0f, 1f, 0f, 1f));
        var hidden = new Material("Hidden") { Invisible = true };
        var list = new RenderList();

        list.Add(mesh, team, Matrix4x4.Identity);
        list.Add(mesh, [team, hidden], Matrix4x4.Identity, 9, new Color4(1f, 0f, 0f, 1f));
        // One material given alone covers both submeshes and makes two items. The list of two adds
        // just one, because its second material is invisible.
        Assert.Equal(3, list.Count);
        // No team colour was passed with the first call, so the material's own is used; the second
        // call's explicit red wins over the material's green.
        Assert.Equal(new Color4(0f, 1f, 0f, 1f), list.Items[0].TeamColor);
        Assert.Equal((0, 9, 1f), (list.Items[2].SubMesh, list.Items[2].Layer, list.Items[2].TeamColor.R));
        // A material list must match the submesh count; one entry for two submeshes is refused,
        // unlike the single-material call.
        Assert.Throws<ArgumentException>(() => list.Add(mesh, [team], Matrix4x4.Identity, 0, Color4.White));

        for (var i = 0; i < 600; i++)
        {
            list.Add(mesh, team, Matrix4x4.Identity);
        }

        list.Clear();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Built_faces_point_outward_and_wind_clockwise_seen_from_outside()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        b.Prism(new Vector3(5f, 0f, 0f), 1f, 0f, 2f, 6);
        b.Ball(new Vector3(-5f, 1f, 0f), Vector3.One);
        var mesh = b.Build("Solids");
        var centres = new[] { new Vector3(0f, 1f, 0f), new Vector3(5f, 0.7f, 0f), new Vector3(-5f, 1f, 0f) };
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var p = mesh.Positions[mesh.Indices[t * 3 + 1]];
            var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
            var centroid = (a + p + c) / 3f;
            // The nearest centre tells which solid a triangle belongs to, which works because the
            // solids stand 5 units apart. Each centre must lie inside its convex solid, or the
            // outward direction would be wrong.
            var solid = centres.MinBy(x => Vector3.Distance(x, centroid));
            var outward = centroid - solid;

            // In a left-handed space, clockwise seen from outside means this cross product points out.
            Assert.True(Vector3.Dot(Vector3.Cross(p - a, c - a), outward) > 0f, $"triangle {t} faces inward");
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[t * 3]], outward) > 0f, $"triangle {t} has an inward normal");
        }
    }

    [Fact]
    public void Meshes_refuse_streams_of_the_wrong_length_and_indices_past_the_vertices()
    {
        Vector3[] three = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // The arrays fail one at a time: a stream of two entries for three vertices, index 3 where
        // the last vertex is 2, two indices that make no whole triangle, and a submesh of six
        // indices where three exist.
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [0u, 0u], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [0u, 0u, 0u], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [0u, 0u, 0u], [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [0u, 0u, 0u], [0, 1, 2], [new SubMesh(0, 6)]));
    }
}
