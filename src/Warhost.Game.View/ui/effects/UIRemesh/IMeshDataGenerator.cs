namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>A source of mesh data for a <see cref="UIMeshRenderer"/>, asked once per frame.</summary>
[FormerName("IMeshDataGenerater")]
public interface IMeshDataGenerator
{
    void Initialize();

    /// <summary>Rebuilds this frame's mesh data; scaled time for trails, unscaled for particles.</summary>
    void UpdateMeshData(float scaledDeltaTime, float unscaledDeltaTime);

    MeshData GetMeshData();
}
