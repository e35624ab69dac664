/*
 * Joins embedded GLSL sources into one GL program and sets its uniforms by name. The constructor
 * puts a shared head and the lighting code before each stage's own source, has raylib compile
 * both, and throws if that fails. A caller then runs Use before any Set overload, because GL
 * writes uniforms to the program in use. The Set overloads find their target through Location,
 * which remembers GL's answers, and skip names the program does not have. Dispose needs the GL
 * context to be still alive.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Rendering;

/// <summary>A GLSL 330 program built from the embedded shader files, with its uniform locations looked up once.</summary>
internal sealed unsafe class GlShader : IDisposable
{
    private const string Version = "#version 330\n";

    // Uniform types of rlSetUniform.
    private const int UniformFloat = 0;
    private const int UniformVec2 = 1;
    private const int UniformVec3 = 2;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;

    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private Shader _shader;

    /// <param name="defines">Names defined before the sources: they pick the variant the sources compile to.</param>
    public GlShader(string name, string vertexFile, string fragmentFile, IEnumerable<string>? defines = null)
    {
        Name = name;
        // GLSL wants #version ahead of all other code, and the defines must come before the
        // sources that test them. UNLIT and TEXTURED give "#version 330", "#define UNLIT" and
        // "#define TEXTURED", one per line; null gives the version line alone.
        var head = Version + string.Concat((defines ?? []).Select(d => $"#define {d}\n"));
        var lighting = Source("Lighting.glsl") + "\n";
        var vertex = head + lighting + Source(vertexFile);
        var fragment = head + lighting + Source("Shading.glsl") + "\n" + Source(fragmentFile);
        _shader = RL.LoadShaderFromMemory(vertex, fragment);
        // raylib can hand back its default shader when a compile or link fails, so a nonzero id
        // alone does not prove success.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The {name} shader did not compile or link; see the GL log above.");
        }
    }

    public string Name { get; }

    public uint Id => _shader.Id;

    /// <summary>The render layer whose lights were last set on this shader this frame; -1 when none was.</summary>
    public int LightsLayer { get; set; } = -1;

    public void Use() => Rlgl.EnableShader(_shader.Id);

    /// <summary>
    /// Gives -1 for a name that is not an active uniform of the linked program, such as one a
    /// define compiled out. That answer is cached as well, so GL is asked once per name.
    /// </summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var location))
        {
            location = RL.GetShaderLocation(_shader, uniform);
            _locations.Add(uniform, location);
        }

        return location;
    }

    public void Set(string uniform, float value)
    {
        var l = Location(uniform);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, UniformFloat, 1);
        }
    }

    public void Set(string uniform, int value)
    {
        var l = Location(uniform);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, UniformInt, 1);
        }
    }

    public void Set(string uniform, Vector2 value)
    {
        var l = Location(uniform);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, UniformVec2, 1);
        }
    }

    public void Set(string uniform, Vector3 value)
    {
        var l = Location(uniform);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, UniformVec3, 1);
        }
    }

    public void Set(string uniform, Vector4 value)
    {
        var l = Location(uniform);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, UniformVec4, 1);
        }
    }

    public void Set(string uniform, ReadOnlySpan<Vector4> values)
    {
        var l = Location(uniform);
        // The span goes up in one call as consecutive array elements; an empty one leaves the
        // uniform's old values in place.
        if (l >= 0 && !values.IsEmpty)
        {
            fixed (Vector4* p = values)
            {
                Rlgl.SetUniform(l, p, UniformVec4, values.Length);
            }
        }
    }

    /// <summary>Sets a mat4 from a System.Numerics (row-vector) matrix; GLSL multiplies matrix * vector.</summary>
    public void Set(string uniform, in Matrix4x4 rowVector)
    {
        var l = Location(uniform);
        if (l >= 0)
        {
            // Raylib-cs hands the fields over in column-vector order, so the row-vector matrix goes transposed.
            Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(rowVector));
        }
    }

    public void Dispose()
    {
        if (_shader.Id != 0)
        {
            RL.UnloadShader(_shader);
            // Clearing the handle makes a second Dispose do nothing and lets Id read 0.
            _shader = default;
        }
    }

    /// <summary>
    /// Reads a file from the assembly's resources: "Lighting.glsl" is looked up as
    /// "Warhost.Shaders.Lighting.glsl", and a missing one throws.
    /// </summary>
    private static string Source(string file)
    {
        using var stream = typeof(GlShader).Assembly.GetManifestResourceStream("Warhost.Shaders." + file)
            ?? throw new InvalidOperationException($"The shader file {file} is not embedded in the backend.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
