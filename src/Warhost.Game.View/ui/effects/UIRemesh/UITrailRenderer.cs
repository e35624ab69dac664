using System.Numerics;
using Warhost.Engine.Particles;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>
/// Draws an engine effect's trail inside the canvas: the trail's points (UI units, newest first) become a strip
/// tapering from its start to its end width and coloured by age, as the battle draws it. The effect is moved and
/// advanced by its particle world; this graphic only redraws it every frame.
/// </summary>
public sealed class UITrailRenderer : MeshGraphic, IUiFrameStep
{
    public Trail? trailRenderer { get; set; }

    /// <summary>UI units per unit of the effect: its points and widths are scaled by it.</summary>
    public float UnitsToUi { get; set; } = 1f;

    protected override void Awake() => RaycastTarget = false;

    public void FrameStep(float scaledDeltaTime) => SetVerticesDirty();

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var trail = trailRenderer;
        if (trail is null || trail.PointCount < 2)
        {
            return;
        }

        var settings = trail.Settings;
        var k = UnitsToUi;
        var n = trail.PointCount;
        for (var i = 0; i < n; i++)
        {
            var point = trail.GetPoint(i);
            var next = trail.GetPoint(Math.Min(i + 1, n - 1)).Position;
            var previous = trail.GetPoint(Math.Max(i - 1, 0)).Position;
            var along = new Vector2(previous.X - next.X, previous.Y - next.Y) * k;
            var length = along.Length();
            var age = settings.Lifetime > 0f ? Math.Clamp((trail.Time - point.Time) / settings.Lifetime, 0f, 1f) : 1f;
            var half = (settings.WidthStart + ((settings.WidthEnd - settings.WidthStart) * age)) * 0.5f * k;
            var side = length > 0f ? new Vector2(along.Y, -along.X) / length * half : Vector2.Zero;
            var c = settings.Color.Evaluate(age);
            var color = new Color(c.X, c.Y, c.Z, c.W);
            var at = new Vector2(point.Position.X, point.Position.Y) * k;
            var u = n > 1 ? (float)i / (n - 1) : 0f;
            mesh.AddVertex(RectTransform.InverseTransformPoint(at + side), new Vector2(u, 0f), color);
            mesh.AddVertex(RectTransform.InverseTransformPoint(at - side), new Vector2(u, 1f), color);
            if (i > 0)
            {
                var v = 2 * i;
                mesh.AddTriangle(v - 2, v - 1, v);
                mesh.AddTriangle(v - 1, v + 1, v);
            }
        }
    }
}
