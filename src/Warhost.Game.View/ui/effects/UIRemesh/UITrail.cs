using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>A trail of a moving UI object, drawn through the shared renderer of its id.</summary>
public sealed class UITrail : UIMeshGeneratorBase
{
    public TrailMesh Trail { get; } = new();

    public UiTrailSettings trailRenderer
    {
        get => Trail.Settings;
        set => Trail.Settings = value;
    }

    public override void Initialize()
    {
        Trail.Reset(RectTransform.Position3D);
        meshData = Trail.meshData;
    }

    public override void UpdateMeshData(float scaledDeltaTime, float unscaledDeltaTime)
    {
        Trail.Update(RectTransform.Position3D, scaledDeltaTime);
        meshData = Trail.meshData;
    }
}
