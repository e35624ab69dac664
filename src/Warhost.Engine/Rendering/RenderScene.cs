using Warhost.Engine.Rendering.Crowds;

namespace Warhost.Engine.Rendering;

/// <summary>
/// Everything one camera shows: the camera, the environment (sky, ambient, lights, fog), the post-process
/// volumes, this frame's render list and the crowds. The game fills it; the backend draws it once per frame.
/// </summary>
public sealed class RenderScene
{
    public Camera Camera { get; set; } = new();

    public RenderEnvironment Environment { get; } = new();

    public PostProcessStack PostProcess { get; } = new();

    public RenderList List { get; } = new();

    public CrowdRegistry Crowds { get; } = new();

    /// <summary>The grade this frame: the blend of the volumes, or neutral when the camera has post-processing off.</summary>
    public PostProcessSettings CurrentGrade => Camera.PostProcessing ? PostProcess.Blend() : PostProcessSettings.Neutral;
}
