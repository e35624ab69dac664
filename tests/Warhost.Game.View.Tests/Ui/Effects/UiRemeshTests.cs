/*
 * Checks how trails and particles become meshes for the UI. Generators such as UITrail and
 * UIParticle join a UIMeshRenderer by its id; each FrameStep of the renderer refreshes their mesh
 * data, and RebuildIfDirty merges that data into one mesh. A renderer must therefore be registered
 * before anything joins it, which is what the Canvas and Trail helpers see to. The last test
 * covers UITrailRenderer, which draws an effect's trail by itself without a shared renderer.
 */
using System.Numerics;
using Warhost.Engine.Logging;
using Warhost.Engine.Particles;
using Warhost.Engine.Ui;
using Warhost.TestSupport;
using Warhost.Ui.Effects.UIRemesh;

namespace Warhost.Game.Tests.Ui.Effects;

public sealed class UiRemeshTests
{
    // Renderer ids are global; each test takes its own.
    private static int _nextId = 91_000;

    private static (RectTransform Root, UIMeshRenderer Renderer, int Id) Canvas()
    {
        // The atomic increment gives each call a different id even when tests run at the same
        // time.
        var id = Interlocked.Increment(ref _nextId);
        var root = new RectTransform("canvas") { SizeDelta = new Vector2(1000f, 1000f) };
        var renderer = root.CreateChild("renderer").AddComponent<UIMeshRenderer>();
        Assert.True(renderer.Register(id));
        return (root, renderer, id);
    }

    private static UITrail Trail(RectTransform root, int id, UiTrailSettings settings)
    {
        var node = root.CreateChild("mover");
        var trail = node.AddComponent<UITrail>();
        // The settings are in place before the trail joins, so the first step already uses them.
        trail.trailRenderer = settings;
        Assert.True(trail.Join(id));
        return trail;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Mesh_data_for_under_two_points_reserves_no_triangles_and_never_throws(int vertices)
    {
        // One point is a pair of vertices, and a strip needs (vertices - 2) x 3 indexes. That is 0
        // for one pair but -3 and -6 for 1 and 0 vertices, which must not become a negative size.
        var data = new MeshData(vertices);
        Assert.Empty(data.triangles!);
        // The constructor's argument only reserves room, so even 2 does not count as having
        // vertices.
        Assert.False(data.HasVertices);
        Assert.False(MeshData.Empty.HasVertices);
    }

    [Fact]
    public void A_trail_starts_with_one_quad_grows_by_distance_and_empties_once_at_rest_past_its_life()
    {
        var (root, renderer, id) = Canvas();
        var trail = Trail(root, id, new UiTrailSettings { LifeTime = 0.5f, StartWidth = 10f, MinDistance = 20f });
        var mover = trail.RectTransform;
        mover.AnchoredPosition = new Vector2(5f, 0f);
        renderer.FrameStep(0.1f);
        // The first step lays two points, enough for one quad of four vertices and two triangles.
        Assert.Equal(2, trail.Trail.points.Count);
        renderer.RebuildIfDirty();
        Assert.Equal(4, renderer.Mesh.VertexCount);
        Assert.Equal(2, renderer.Mesh.TriangleCount);

        // Less than the minimum distance moves the head along; enough lays a new point.
        mover.AnchoredPosition = new Vector2(15f, 0f);
        renderer.FrameStep(0.1f);
        Assert.Equal(2, trail.Trail.points.Count);
        // The newest point is the last in the list. It follows the mover until the minimum
        // distance of 20 is reached.
        Assert.Equal(new Vector3(15f, 0f, 0f), trail.Trail.points[^1].position);
        mover.AnchoredPosition = new Vector2(40f, 0f);
        renderer.FrameStep(0.1f);
        Assert.Equal(3, trail.Trail.points.Count);
        var data = renderer.meshDatas[0];
        Assert.Equal(6, data.vertices!.Count);
        // Three points give two quads: 3 x 2 = 6 vertices and 2 x 6 = 12 indexes, with 5 as the
        // highest vertex they may name.
        Assert.Equal(12, data.triangles!.Count);
        Assert.All(data.triangles, t => Assert.InRange(t, 0, 5));

        // At rest every point ages out; the triangle list shrinks with the vertices and stays valid.
        for (var i = 0; i < 10; i++)
        {
            // Ten steps make one second, twice the life of 0.5 s. The lists held in data are the
            // live ones, so each step's shrinking shows here without fetching them again.
            renderer.FrameStep(0.1f);
            // Once the vertices are gone the upper bound would be -1, so this passes only if the
            // triangles have gone too.
            Assert.All(data.triangles, t => Assert.InRange(t, 0, data.vertices.Count - 1));
        }

        Assert.Empty(trail.Trail.points);
        Assert.Empty(data.vertices);
        Assert.Empty(data.triangles);
        renderer.RebuildIfDirty();
        Assert.Equal(0, renderer.Mesh.VertexCount);
    }

    [Fact]
    public void Five_points_read_their_uvs_from_the_tail_and_follow_the_width_and_colour_by_age()
    {
        var (root, renderer, id) = Canvas();
        // A life of 10 s keeps each point alive through the one-second run. Width and alpha both
        // fall from 1 at key 0 to 0 at key 1, so a point's age can be read straight from them.
        var settings = new UiTrailSettings
        {
            LifeTime = 10f,
            StartWidth = 10f,
            MinDistance = 1f,
            WidthCurve = new FloatCurve([(0f, 1f), (1f, 0f)]),
            Color = new ColorGradient([(0f, Vector4.One), (1f, new Vector4(1f, 0f, 0f, 0f))]),
        };
        var trail = Trail(root, id, settings);
        for (var i = 1; i <= 4; i++)
        {
            trail.RectTransform.AnchoredPosition = new Vector2(10f * i, 0f);
            renderer.FrameStep(0.25f);
        }

        var data = renderer.meshDatas[0];
        // Two points come from the first step and one from each of the other three.
        Assert.Equal(5, trail.Trail.points.Count);
        // Point k, counted from the oldest, owns vertices 2k and 2k + 1. Its U is 1 - k / 5,
        // except for the newest point, which is set to 0 and not 0.2.
        Assert.Equal([1f, 0.8f, 0.6f, 0.4f, 0f], Enumerable.Range(0, 5).Select(k => MathF.Round(data.uvs![2 * k].X, 4)));
        // Both vertices of a pair share their U and differ in V, which runs across the strip.
        Assert.Equal(0f, data.uvs![1].X - data.uvs[0].X);
        Assert.Equal(1f, data.uvs[1].Y);

        // The two first points were 0.75 s old when width and colour were set: 10 x 0.25 / 2 either side of the
        // line, and a quarter of the way from clear to white; the newest pair keeps its colour at age 0.
        Assert.Equal(1.25f, MathF.Abs(data.vertices![0].Y - trail.Trail.points[0].position.Y), 3);
        // Colour 2 belongs to the second point and colour 8 to the fifth, the newest.
        Assert.Equal(0.25f, data.colors![2].A, 3);
        Assert.Equal(1f, data.colors[8].A, 3);
    }

    [Fact]
    public void A_second_renderer_of_an_id_is_refused_and_a_generator_without_one_says_so()
    {
        var (root, renderer, id) = Canvas();
        var second = root.CreateChild("second").AddComponent<UIMeshRenderer>();
        // The first renderer keeps the id, so the trail that joins next must land there and not on
        // the second.
        Assert.False(second.Register(id));
        var trail = Trail(root, id, new UiTrailSettings());
        Assert.Single(renderer.dataGenerators);
        Assert.Empty(second.dataGenerators);

        using var log = new CapturingLogSink();
        var lost = root.CreateChild("lost").AddComponent<UITrail>();
        Assert.False(lost.Join(-777));
        // The hyphen in the message is the minus sign of the id, which follows the word directly.
        Assert.True(log.Contains(LogLevel.Error, "Can't find renderer-777"));

        trail.RectTransform.Destroy();
        // Destroying a trail's node takes out both its generator entry and its mesh data, so the
        // two lists stay in step.
        Assert.Empty(renderer.dataGenerators);
        Assert.Empty(renderer.meshDatas);

        // A destroyed renderer frees its id for the screen built next.
        renderer.RectTransform.Destroy();
        Assert.True(second.Register(id));
    }

    [Fact]
    public void The_renderer_appends_every_generator_in_its_own_space_with_triangles_offset()
    {
        var (root, renderer, id) = Canvas();
        renderer.RectTransform.AnchoredPosition = new Vector2(100f, 0f);
        var a = Trail(root, id, new UiTrailSettings { LifeTime = 5f, MinDistance = 1f });
        var b = Trail(root, id, new UiTrailSettings { LifeTime = 5f, MinDistance = 1f });
        a.RectTransform.AnchoredPosition = new Vector2(10f, 0f);
        b.RectTransform.AnchoredPosition = new Vector2(0f, 10f);
        renderer.FrameStep(0.1f);
        renderer.RebuildIfDirty();
        Assert.Equal(8, renderer.Mesh.VertexCount);
        // Each trail is one quad of four vertices, so the second trail's indexes are the first's
        // plus 4. Without that offset both would draw the first quad.
        Assert.Equal([0, 1, 2, 1, 3, 2, 4, 5, 6, 5, 7, 6], renderer.Mesh.Indexes);
        // The trail's own data does not know where the renderer sits; the renderer's position of
        // 100 is taken off when the mesh is merged.
        Assert.Equal(a.Trail.meshData.vertices![0].X - 100f, renderer.Mesh.Vertices[0].Position.X, 3);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 300f)]
    public void Particles_become_quads_placed_by_the_node_only_in_local_space(SimulationSpace space, float shift)
    {
        var (root, renderer, id) = Canvas();
        // With no speed and no radius the particles stay where they were emitted, so the centre of
        // a quad can be compared with a fixed place.
        var settings = new EmitterSettings
        {
            SimulationSpace = space,
            StartSpeed = new FloatRange(0f),
            StartSize = new FloatRange(20f),
            StartLifetime = new FloatRange(5f),
            MaxParticles = 10,
            Shape = new EmitterShape { Radius = 0f },
        };
        var world = new ParticleWorld(3);
        var effect = world.CreateInstance(new EffectTemplate("ui", [settings], [], []));
        effect.Emit(3);
        var node = root.CreateChild("particles");
        // The same number places the node and is the centre expected below, so in local space the
        // node's 300 has to appear in the vertices.
        node.AnchoredPosition = new Vector2(shift, 0f);
        var particles = node.AddComponent<UIParticle>();
        particles._particleSystem = effect;
        Assert.True(particles.Join(id));
        renderer.FrameStep(0.1f);
        var data = particles.GetMeshData();
        // Three particles make three quads, each with 4 vertices and 6 indexes.
        Assert.Equal(12, data.vertices!.Count);
        Assert.Equal(18, data.triangles!.Count);
        // Vertices 0 and 2 are opposite corners, so their midpoint is the centre. Vertices 0 and 1
        // are neighbours, so their distance is the particle's size.
        var centre = (data.vertices[0] + data.vertices[2]) / 2f;
        Assert.Equal(shift, centre.X, 2);
        Assert.Equal(20f, Vector3.Distance(data.vertices[0], data.vertices[1]), 2);
    }

    [Fact]
    public void An_effect_trail_is_drawn_as_a_strip_tapering_with_age()
    {
        var world = new ParticleWorld(5);
        var trailSettings = new TrailSettings { Lifetime = 1f, MinVertexDistance = 1f, WidthStart = 20f, WidthEnd = 0f, MaxPoints = 16 };
        var effect = world.CreateInstance(new EffectTemplate("ui trail", [], [trailSettings], []));
        effect.Play();
        var node = new RectTransform("trail");
        var graphic = node.AddComponent<UITrailRenderer>();
        graphic.trailRenderer = effect.Trails[0];
        // The effect has not moved yet, and a trail without a strip must give an empty mesh, not
        // an error.
        graphic.RebuildIfDirty();
        Assert.Equal(0, graphic.Mesh.VertexCount);

        for (var i = 0; i < 4; i++)
        {
            // Each move of 10 is well above the minimum of 1, so it can lay a new vertex.
            effect.Position = new Vector3(10f * i, 0f, 0f);
            world.Update(0.25f, 0.25f);
        }

        // The graphic was already built once while empty; this step makes it take up the new
        // points before the next rebuild.
        graphic.FrameStep(0.25f);
        graphic.RebuildIfDirty();
        // The run lasts as long as a point lives, so the oldest may have expired. The sizes are
        // therefore worked out from the actual count: 4 points would give 8 vertices and 6
        // triangles.
        var n = effect.Trails[0].PointCount;
        Assert.True(n >= 3, $"{n} points");
        Assert.Equal(2 * n, graphic.Mesh.VertexCount);
        Assert.Equal(2 * (n - 1), graphic.Mesh.TriangleCount);
        // The trail runs along X, so its width shows in Y. Here the mesh starts at the newest end,
        // unlike UITrail, whose first vertices belong to the oldest point.
        var head = MathF.Abs(graphic.Mesh.Vertices[0].Position.Y - graphic.Mesh.Vertices[1].Position.Y);
        var tail = MathF.Abs(graphic.Mesh.Vertices[^2].Position.Y - graphic.Mesh.Vertices[^1].Position.Y);
        Assert.True(head > tail, $"head {head}, tail {tail}");
    }
}
