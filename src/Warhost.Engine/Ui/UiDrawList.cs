using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>How a graphic is shaded.</summary>
public enum UiMaterial
{
    Default,

    /// <summary>Desaturated: the grey look of items that are not in effect.</summary>
    Grey,
}

/// <summary>One corner of a quad: screen pixels from the top-left (y down), texture coordinates and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>A clip rectangle in whole screen pixels from the top-left, y down.</summary>
public readonly record struct ScissorRect(int X, int Y, int Width, int Height);

/// <summary>A run of quads that share a texture, a material and a clip rectangle.</summary>
public readonly record struct UiDrawCommand(UiTexture Texture, UiMaterial Material, ScissorRect? Clip, int FirstQuad, int QuadCount)
{
    /// <summary>Every pixel the quads cover is painted opaquely (opaque texels, full colour alpha): blending changes nothing.</summary>
    public bool Opaque { get; init; }
}

/// <summary>
/// What the UI draws in one frame, in order: quads of four vertices each (top-left, bottom-left, bottom-right,
/// top-right) grouped into commands. The backend draws it as it is; it is rebuilt every frame into the same buffers.
/// </summary>
public sealed class UiDrawList
{
    private UiVertex[] _vertices = new UiVertex[1024];
    private readonly List<UiDrawCommand> _commands = [];
    private readonly List<SceneImage> _sceneImages = [];

    public int QuadCount { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, QuadCount * 4);

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    /// <summary>The scene images shown this frame, each once, in drawing order: the backend draws their scenes before the quads.</summary>
    public IReadOnlyList<SceneImage> SceneImages => _sceneImages;

    public void Clear()
    {
        QuadCount = 0;
        _commands.Clear();
        _sceneImages.Clear();
    }

    internal void AddSceneImage(SceneImage image)
    {
        if (!_sceneImages.Contains(image))
        {
            _sceneImages.Add(image);
        }
    }

    /// <summary>Appends one quad, extending the last command when texture, material and clip match.</summary>
    public void AddQuad(UiTexture texture, UiMaterial material, ScissorRect? clip, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d) =>
        AddQuad(texture, material, clip, opaque: false, a, b, c, d);

    /// <summary>
    /// Appends one quad, extending the last command when texture, material, clip and opacity match;
    /// <paramref name="opaque"/> says the quad paints every pixel it covers opaquely.
    /// </summary>
    public void AddQuad(UiTexture texture, UiMaterial material, ScissorRect? clip, bool opaque, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        if ((QuadCount + 1) * 4 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        var v = QuadCount * 4;
        _vertices[v] = a;
        _vertices[v + 1] = b;
        _vertices[v + 2] = c;
        _vertices[v + 3] = d;
        if (_commands.Count > 0)
        {
            var last = _commands[^1];
            if (last.Texture == texture && last.Material == material && last.Clip == clip && last.Opaque == opaque && last.FirstQuad + last.QuadCount == QuadCount)
            {
                _commands[^1] = last with { QuadCount = last.QuadCount + 1 };
                QuadCount++;
                return;
            }
        }

        _commands.Add(new UiDrawCommand(texture, material, clip, QuadCount, 1) { Opaque = opaque });
        QuadCount++;
    }

    /// <summary>
    /// True when the first quad paints the whole of a <paramref name="width"/> by <paramref name="height"/> screen
    /// opaquely (unclipped, axis-aligned): what was on the screen before the list is drawn never shows.
    /// </summary>
    public bool FirstQuadCoversScreen(float width, float height)
    {
        if (_commands.Count == 0 || _commands[0] is not { Opaque: true, Clip: null })
        {
            return false;
        }

        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = _vertices[i].Position;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        // Only an axis-aligned rectangle covers its bounds: each corner a different corner of them.
        var corners = 0;
        for (var i = 0; i < 4; i++)
        {
            var p = _vertices[i].Position;
            var x = p.X == minX ? 0 : p.X == maxX ? 1 : -1;
            var y = p.Y == minY ? 0 : p.Y == maxY ? 2 : -1;
            if (x < 0 || y < 0)
            {
                return false;
            }

            corners |= 1 << (x + y);
        }

        var rectangle = corners == 0b1111;
        return rectangle && minX <= 0f && minY <= 0f && maxX >= width && maxY >= height;
    }
}
