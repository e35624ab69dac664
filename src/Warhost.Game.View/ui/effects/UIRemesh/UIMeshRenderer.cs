using System.Numerics;
using Warhost.Engine.Logging;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>
/// One graphic per id that draws the mesh data of every generator registered under that id, so any number of
/// particle and trail effects of a canvas take one mesh rebuild a frame.
/// </summary>
public sealed class UIMeshRenderer : MeshGraphic, IUiFrameStep
{
    private static readonly Dictionary<int, UIMeshRenderer> renderersById = [];
    private List<IMeshDataGenerator>? _generators;
    private List<MeshData>? _meshDatas;
    private float _unscaled;
    private Sprite? _sprite;

    public int id { get; private set; }

    public static IReadOnlyDictionary<int, UIMeshRenderer> renderers => renderersById;

    [FormerName("dataGeneraters")]
    public IReadOnlyList<IMeshDataGenerator> dataGenerators => _generators ?? [];

    public IReadOnlyList<MeshData> meshDatas => _meshDatas ?? [];

    /// <summary>The picture the meshes sample (their uvs are taken into it); plain white when none.</summary>
    public Sprite? MainSprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            Texture = value?.Texture;
            SetVerticesDirty();
        }
    }

    /// <summary>Registers under <paramref name="rendererId"/> unless that id already has a live renderer (the first keeps it).</summary>
    public bool Register(int rendererId)
    {
        id = rendererId;
        RaycastTarget = false;
        if (renderersById.TryGetValue(rendererId, out var existing) && !existing.IsDestroyed && existing != this)
        {
            return false;
        }

        renderersById[rendererId] = this;
        return true;
    }

    [FormerName("AddGeneraterToRenderer")]
    public static bool AddGeneratorToRenderer(IMeshDataGenerator generator, int rendererID)
    {
        if (!renderersById.TryGetValue(rendererID, out var renderer) || renderer.IsDestroyed)
        {
            Log.Error("Ui", "Can't find renderer" + rendererID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }

        renderer.AddMeshGenerator(generator);
        return true;
    }

    [FormerName("RemoveGenerater")]
    public static void RemoveGenerator(IMeshDataGenerator generator, int rendererID)
    {
        if (!renderersById.TryGetValue(rendererID, out var renderer))
        {
            Log.Error("Ui", "Can't find renderer" + rendererID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        var i = renderer._generators?.IndexOf(generator) ?? -1;
        if (i >= 0)
        {
            renderer._generators!.RemoveAt(i);
            renderer._meshDatas!.RemoveAt(i);
        }
    }

    [FormerName("AddMeshGererater")]
    public void AddMeshGenerator(IMeshDataGenerator generator)
    {
        _generators ??= [];
        _meshDatas ??= [];
        _generators.Add(generator);
        _meshDatas.Add(MeshData.Empty);
        generator.Initialize();
    }

    /// <summary>The unscaled frame time particles advance by; the UI host sets it with the scaled step.</summary>
    public void SetUnscaledDeltaTime(float unscaledDeltaTime) => _unscaled = unscaledDeltaTime;

    public void FrameStep(float scaledDeltaTime)
    {
        if (_generators is null || _generators.Count == 0)
        {
            return;
        }

        SetVerticesDirty();
        var unscaled = _unscaled > 0f ? _unscaled : scaledDeltaTime;
        _unscaled = 0f;
        for (var i = 0; i < _generators.Count; i++)
        {
            _generators[i].UpdateMeshData(scaledDeltaTime, unscaled);
            _meshDatas![i] = _generators[i].GetMeshData();
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        if (_meshDatas is not null)
        {
            BuildUIMesh(mesh);
        }
    }

    private void BuildUIMesh(UiMesh mesh)
    {
        var baseIndex = mesh.VertexCount;
        foreach (var data in _meshDatas!)
        {
            if (!data.HasVertices)
            {
                continue;
            }

            var vertices = data.vertices!;
            for (var v = 0; v < vertices.Count; v++)
            {
                var local = RectTransform.InverseTransformPoint(new Vector2(vertices[v].X, vertices[v].Y));
                var uv = data.uvs is { } uvs && v < uvs.Count ? uvs[v] : Vector2.Zero;
                uv = _sprite?.Uv(uv) ?? uv;
                var color = data.colors is { } colors && v < colors.Count ? colors[v] : Color.White;
                mesh.AddVertex(local, uv, color);
            }

            if (data.triangles is { } triangles)
            {
                for (var t = 0; t + 2 < triangles.Count; t += 3)
                {
                    mesh.AddTriangle(baseIndex + triangles[t], baseIndex + triangles[t + 1], baseIndex + triangles[t + 2]);
                }
            }

            baseIndex += vertices.Count;
        }
    }

    protected override void OnDestroy()
    {
        // A destroyed renderer gives its id up, so the screen built next time can register again.
        if (renderersById.TryGetValue(id, out var registered) && registered == this)
        {
            renderersById.Remove(id);
        }
    }
}
