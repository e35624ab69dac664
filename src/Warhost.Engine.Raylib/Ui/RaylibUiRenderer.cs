using Raylib_cs;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// Draws a <see cref="UiDrawList"/> with rlgl: one batch of textured quads per command, under its clip
/// rectangle and material. Call between BeginDrawing and EndDrawing, after the 3D scene.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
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

        // rlgl keeps adding quads to one draw call while the texture stays; a clip or material change flushes it.
        var batchTexture = uint.MaxValue;
        var vertices = list.Vertices;
        foreach (var command in list.Commands)
        {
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
        Rlgl.EnableBackfaceCulling();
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
