/*
 * Feeds its own position to a private TrailMesh and draws the result. FrameStep applies the
 * settings, resets the trail on its first active frame, advances it and marks the graphic dirty;
 * OnPopulateMesh then copies the strip into the canvas mesh. Without settings both do nothing.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>A graphic that builds and draws its own trail, without a shared renderer.</summary>
public sealed class UITrailRendererRemesh_Independent : MeshGraphic, IUiFrameStep
{
    /// <summary>
    /// Stays true once set, so replacing the settings later continues the existing trail.
    /// </summary>
    private bool _started;

    public TrailMesh Trail { get; } = new();

    public UiTrailSettings? trailRenderer { get; set; }

    protected override void Awake() => RaycastTarget = false;

    public void FrameStep(float scaledDeltaTime)
    {
        if (trailRenderer is null)
        {
            return;
        }

        Trail.Settings = trailRenderer;
        if (!_started)
        {
            _started = true;
            // Without this the first movement would be measured from the zero position and draw a
            // streak from there.
            Trail.Reset(RectTransform.Position3D);
        }

        Trail.Update(RectTransform.Position3D, scaledDeltaTime);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        if (trailRenderer is null)
        {
            return;
        }

        var data = Trail.meshData;
        var vertices = data.vertices!;
        for (var v = 0; v < vertices.Count; v++)
        {
            // Trail vertices are in world space, while the mesh takes this rectangle's local
            // space.
            mesh.AddVertex(RectTransform.InverseTransformPoint(new Vector2(vertices[v].X, vertices[v].Y)), data.uvs![v], data.colors![v]);
        }

        var triangles = data.triangles!;
        for (var t = 0; t + 2 < triangles.Count; t += 3)
        {
            mesh.AddTriangle(triangles[t], triangles[t + 1], triangles[t + 2]);
        }
    }
}
