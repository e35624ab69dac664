using Warhost.Engine.Rendering;

namespace Warhost.Engine.Ui;

/// <summary>
/// Whatever draws the picture of a <see cref="SceneImage"/>: a 3D scene of its own, filmed by the scene's camera.
/// The desktop backend asks for it only in frames where the image is drawn.
/// </summary>
public interface ISceneImageSource
{
    /// <summary>The scene drawn into the image's texture; its camera's aspect is set from the texture size.</summary>
    RenderScene Scene { get; }

    /// <summary>Called just before the scene is drawn into a texture of the given size: pose and pack it here.</summary>
    void BeforeRender(int width, int height);
}
