using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>
/// Base of the generators: joins the renderer of <see cref="rendererID"/> when made (set the id first, with
/// <see cref="Join"/>) and leaves it when destroyed.
/// </summary>
[FormerName("UIMeshGeneraterBase")]
public abstract class UIMeshGeneratorBase : UiComponent, IMeshDataGenerator
{
    private bool _joined;

    public int rendererID { get; private set; }

    protected MeshData meshData;

    public RectTransform rectTransform => RectTransform;

    /// <summary>Joins the renderer of <paramref name="id"/>; renderers must exist before their generators.</summary>
    public bool Join(int id)
    {
        if (_joined)
        {
            return true;
        }

        rendererID = id;
        _joined = UIMeshRenderer.AddGeneratorToRenderer(this, id);
        return _joined;
    }

    [FormerName("OnDestroyGenerater")]
    protected virtual void OnDestroyGenerator()
    {
    }

    public virtual MeshData GetMeshData() => meshData;

    public virtual void Initialize()
    {
    }

    public virtual void UpdateMeshData(float scaledDeltaTime, float unscaledDeltaTime)
    {
    }

    protected override void OnDestroy()
    {
        OnDestroyGenerator();
        if (_joined)
        {
            UIMeshRenderer.RemoveGenerator(this, rendererID);
            _joined = false;
        }
    }
}
