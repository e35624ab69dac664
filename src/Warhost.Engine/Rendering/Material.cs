using System.Numerics;

namespace Warhost.Engine.Rendering;

/// <summary>
/// A shader and its named properties (colours, numbers, textures). Properties are set and read by name or by
/// <see cref="ShaderProperty"/> id; a property never set reads as its default.
/// </summary>
public sealed class Material
{
    private const int InitialCapacity = 8;

    private int[] _ids = new int[InitialCapacity];
    private Vector4[] _values = new Vector4[InitialCapacity];
    private Texture?[] _textures = new Texture?[InitialCapacity];
    private int _count;

    private static int _lastId;

    public Material(string name, MaterialShader shader = MaterialShader.Lit)
    {
        Id = Interlocked.Increment(ref _lastId);
        Name = name;
        Shader = shader;
        SetColor(ShaderProperty.MainColor, Color4.White);
    }

    /// <summary>Unique over the run; draws are grouped by it.</summary>
    public int Id { get; }

    public string Name { get; }

    public MaterialShader Shader { get; }

    /// <summary>Drawn after every opaque object with alpha blending and no depth writes.</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawn with both faces (flat cloth, leaves, decals seen from below).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Draws nothing: stands in for a hidden material slot (gear tiers not worn).</summary>
    public bool Invisible { get; set; }

    /// <summary>
    /// A large opaque surface behind everything else (the ground): drawn after the other opaque items, so the
    /// depth test spares the pixels they already cover.
    /// </summary>
    public bool Backdrop { get; set; }

    /// <summary>
    /// Lit once per vertex instead of per pixel: for finely tessellated surfaces whose light changes slowly
    /// across a triangle (the ground grid), where per-pixel light costs much and shows nothing more.
    /// </summary>
    public bool LitPerVertex { get; set; }

    /// <summary>Rises on every property change.</summary>
    public int Version { get; private set; }

    public int PropertyCount => _count;

    public void SetColor(string name, Color4 value) => SetColor(ShaderProperty.Id(name), value);

    public void SetColor(int id, Color4 value) => SetVector(id, value.ToVector4());

    public Color4 GetColor(string name) => GetColor(ShaderProperty.Id(name));

    public Color4 GetColor(int id, Color4 fallback = default) =>
        IndexOf(id) is var i and >= 0 ? Color4.FromVector4(_values[i]) : fallback;

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.Id(name), value);

    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0f, 0f, 0f));

    public float GetFloat(string name) => GetFloat(ShaderProperty.Id(name));

    public float GetFloat(int id, float fallback = 0f) => IndexOf(id) is var i and >= 0 ? _values[i].X : fallback;

    public void SetVector(int id, Vector4 value)
    {
        var i = Slot(id);
        if (_values[i] != value)
        {
            _values[i] = value;
            Version++;
        }
    }

    public Vector4 GetVector(int id, Vector4 fallback = default) => IndexOf(id) is var i and >= 0 ? _values[i] : fallback;

    public void SetTexture(string name, Texture? texture) => SetTexture(ShaderProperty.Id(name), texture);

    /// <summary>Sets or clears (null) a texture property.</summary>
    public void SetTexture(int id, Texture? texture)
    {
        var i = Slot(id);
        if (!ReferenceEquals(_textures[i], texture))
        {
            _textures[i] = texture;
            Version++;
        }
    }

    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.Id(name));

    public Texture? GetTexture(int id) => IndexOf(id) is var i and >= 0 ? _textures[i] : null;

    public bool HasProperty(string name) => IndexOf(ShaderProperty.Id(name)) >= 0;

    /// <summary>A copy with its own properties, to change without touching this one.</summary>
    public Material Clone(string name)
    {
        var copy = new Material(name, Shader) { Transparent = Transparent, DoubleSided = DoubleSided, Invisible = Invisible, Backdrop = Backdrop, LitPerVertex = LitPerVertex };
        for (var i = 0; i < _count; i++)
        {
            copy.SetVector(_ids[i], _values[i]);
            copy.SetTexture(_ids[i], _textures[i]);
        }

        return copy;
    }

    public override string ToString() => $"{Name} ({Shader})";

    private int IndexOf(int id)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private int Slot(int id)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            return i;
        }

        if (_count == _ids.Length)
        {
            Array.Resize(ref _ids, _count * 2);
            Array.Resize(ref _values, _count * 2);
            Array.Resize(ref _textures, _count * 2);
        }

        _ids[_count] = id;
        _values[_count] = default;
        _textures[_count] = null;
        Version++;
        return _count++;
    }
}
