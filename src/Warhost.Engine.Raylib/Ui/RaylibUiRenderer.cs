using Raylib_cs;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// Draws a <see cref="UiDrawList"/> with rlgl: one batch of textured quads per command, under its clip
/// rectangle and material; a large opaque command (the menu's backdrop) with blending off. Call between
/// BeginDrawing and EndDrawing, after the 3D scene.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    // Opaque quads covering at least this share of the screen are drawn with blending off: a software renderer then
    // writes their pixels without reading the screen. Smaller ones stay in the blended batch, which they would break.
    internal const float UnblendedScreenShare = 1f / 16f;

    private const string GreyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float grey = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(grey), texel.a);
        }
        """;

    private readonly RaylibUiTextures _textures;
    private Shader? _grey;

    public RaylibUiRenderer(RaylibUiTextures textures)
    {
        _textures = textures;
    }

    public void Draw(UiDrawList list)
    {
        if (list.QuadCount == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        ScissorRect? clip = null;
        var material = UiMaterial.Default;

        // rlgl keeps adding quads to one draw call while the texture stays; a clip, material or blending change flushes it.
        var batchTexture = uint.MaxValue;
        var vertices = list.Vertices;
        var unblendedArea = UnblendedScreenShare * Raylib_cs.Raylib.GetScreenWidth() * Raylib_cs.Raylib.GetScreenHeight();
        var blending = true;
        foreach (var command in list.Commands)
        {
            var unblended = command.Opaque && Area(vertices, command) >= unblendedArea;
            if (unblended == blending)
            {
                Rlgl.DrawRenderBatchActive();
                blending = !unblended;
                if (blending)
                {
                    Rlgl.EnableColorBlend();
                }
                else
                {
                    Rlgl.DisableColorBlend();
                }

                batchTexture = uint.MaxValue;
            }

            if (command.Clip != clip)
            {
                if (clip is not null)
                {
                    Raylib_cs.Raylib.EndScissorMode();
                }

                clip = command.Clip;
                if (clip is { } c)
                {
                    Raylib_cs.Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
                }

                batchTexture = uint.MaxValue;
            }

            if (command.Material != material)
            {
                if (material != UiMaterial.Default)
                {
                    Raylib_cs.Raylib.EndShaderMode();
                }

                material = command.Material;
                if (material == UiMaterial.Grey)
                {
                    Raylib_cs.Raylib.BeginShaderMode(GreyShader());
                }

                batchTexture = uint.MaxValue;
            }

            var texture = _textures.Resolve(command.Texture);
            if (texture.Id != batchTexture)
            {
                batchTexture = texture.Id;
                DrawCounter.Draw(command.QuadCount * 2L);
            }
            else
            {
                DrawCounter.AddTriangles(command.QuadCount * 2L);
            }

            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            var end = (command.FirstQuad + command.QuadCount) * 4;
            for (var v = command.FirstQuad * 4; v < end; v++)
            {
                ref readonly var vertex = ref vertices[v];
                Rlgl.Color4ub(vertex.Color.R, vertex.Color.G, vertex.Color.B, vertex.Color.A);
                Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
                Rlgl.Vertex2f(vertex.Position.X, vertex.Position.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (material != UiMaterial.Default)
        {
            Raylib_cs.Raylib.EndShaderMode();
        }

        if (clip is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }

        Rlgl.DrawRenderBatchActive();
        if (!blending)
        {
            Rlgl.EnableColorBlend();
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The screen area a command's quads cover (overlaps counted twice), in pixels.</summary>
    internal static float Area(ReadOnlySpan<UiVertex> vertices, UiDrawCommand command)
    {
        var area = 0f;
        var end = (command.FirstQuad + command.QuadCount) * 4;
        for (var v = command.FirstQuad * 4; v < end; v += 4)
        {
            // Shoelace formula over the quad's four corners.
            var a = vertices[v].Position;
            var b = vertices[v + 1].Position;
            var c = vertices[v + 2].Position;
            var d = vertices[v + 3].Position;
            area += MathF.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) * 0.5f;
        }

        return area;
    }

    public void Dispose()
    {
        if (_grey is { } shader)
        {
            Raylib_cs.Raylib.UnloadShader(shader);
            _grey = null;
        }
    }

    private Shader GreyShader()
    {
        _grey ??= Raylib_cs.Raylib.LoadShaderFromMemory(null, GreyFragmentShader);
        return _grey.Value;
    }
}
