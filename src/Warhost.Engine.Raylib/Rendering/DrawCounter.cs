namespace Warhost.Engine.Raylib.Rendering;

/// <summary>
/// Counts the GL draw calls and triangles the window's drawing layers issue, per frame, so a benchmark reads what a
/// frame costs the GPU (or the software renderer) instead of guessing. Main thread only, like all drawing.
/// </summary>
public static class DrawCounter
{
    private static int _draws;
    private static long _triangles;

    /// <summary>Draw calls of the last frame the window finished.</summary>
    public static int LastFrameDrawCalls { get; private set; }

    /// <summary>Triangles of the last frame the window finished.</summary>
    public static long LastFrameTriangles { get; private set; }

    /// <summary>Draw calls so far in the frame being drawn.</summary>
    public static int DrawCalls => _draws;

    /// <summary>Triangles so far in the frame being drawn.</summary>
    public static long Triangles => _triangles;

    /// <summary>One draw call of <paramref name="triangles"/> triangles.</summary>
    public static void Draw(long triangles)
    {
        _draws++;
        _triangles += triangles;
    }

    /// <summary>Triangles added to a draw already counted (quads batched under one texture).</summary>
    public static void AddTriangles(long triangles) => _triangles += triangles;

    /// <summary>Closes the frame: its figures become the last frame's, and the next frame counts from zero.</summary>
    public static void EndFrame()
    {
        LastFrameDrawCalls = _draws;
        LastFrameTriangles = _triangles;
        _draws = 0;
        _triangles = 0;
    }
}
