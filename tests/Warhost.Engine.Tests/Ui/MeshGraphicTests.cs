/*
 * Checks how a custom MeshGraphic reaches the draw list and how UiSystem passes frame time to
 * components. The nested Triangle serves both: it fills a mesh with three coloured vertices and,
 * as an IUiFrameStep, adds up the time it is given. One test builds the draw list repeatedly and
 * watches RebuildCount, the other calls StepFrame and compares the sums of a live, a hidden and a
 * disabled component.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

public class MeshGraphicTests
{
    /// <summary>A triangle with a red, a green and a blue corner, filled in local space.</summary>
    private sealed class Triangle : MeshGraphic, IUiFrameStep
    {
        public float Stepped { get; private set; }

        protected override void OnPopulateMesh(UiMesh mesh)
        {
            mesh.AddVertex(new Vector2(0f, 0f), Vector2.Zero, Color.Red);
            mesh.AddVertex(new Vector2(0f, 10f), Vector2.Zero, Color.Green);
            mesh.AddVertex(new Vector2(10f, 0f), Vector2.Zero, Color.Blue);
            mesh.AddTriangle(0, 1, 2);
        }

        /// <summary>
        /// Summing shows both whether a step arrived and how much time it carried; an untouched
        /// component stays at 0.
        /// </summary>
        public void FrameStep(float scaledDeltaTime) => Stepped += scaledDeltaTime;
    }

    [Fact]
    public void A_mesh_graphic_draws_its_triangles_with_their_own_colours_and_refills_only_when_dirty()
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(100f, 100f));
        ui.SetScreenSize(new Vector2(100f, 100f));
        var node = canvas.CreateChild("tri");
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.AnchoredPosition = new Vector2(20f, 30f);
        var tri = node.AddComponent<Triangle>();
        tri.Color = new Color(1f, 1f, 1f, 0.5f);

        var list = ui.BuildDrawList();
        // A triangle takes one whole quad in the list, with its last vertex repeated to fill the
        // fourth place.
        Assert.Equal(1, list.QuadCount);
        var v = list.Vertices;
        // Screen pixels from the top-left: local (0, 0) at (20, 30) from the bottom-left is (20, 70).
        Assert.Equal(new Vector2(20f, 70f), v[0].Position);
        Assert.Equal(new Vector2(20f, 60f), v[1].Position);
        // The graphic's colour multiplies each vertex colour: alpha 1 * 0.5 * 255 = 127.5, rounded
        // to 128, with red left as it was.
        Assert.Equal(new Color32(255, 0, 0, 128), v[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 128), v[2].Color);
        Assert.Equal(v[2], v[3]);

        // Nothing has changed since the first build, so the mesh is reused and the count stays at
        // 1 until SetVerticesDirty.
        ui.BuildDrawList();
        Assert.Equal(1, tri.RebuildCount);
        tri.SetVerticesDirty();
        ui.BuildDrawList();
        Assert.Equal(2, tri.RebuildCount);
        // The mesh holds vertices 0 to 2, so 3 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => tri.Mesh.AddTriangle(0, 1, 3));
    }

    [Fact]
    public void The_frame_step_reaches_live_components_only_with_the_scaled_time()
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(100f, 100f));
        var on = canvas.CreateChild("on").AddComponent<Triangle>();
        var hidden = canvas.CreateChild("hidden").AddComponent<Triangle>();
        hidden.RectTransform.SetActive(false);
        var off = canvas.CreateChild("off").AddComponent<Triangle>();
        off.Enabled = false;
        ui.StepFrame(0.5f);
        ui.StepFrame(0f);
        Assert.Equal(0.5f, on.Stepped);
        Assert.Equal(0f, hidden.Stepped);
        Assert.Equal(0f, off.Stepped);
    }
}
