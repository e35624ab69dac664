using Warhost.Engine.Rendering;

namespace Warhost.BattleView;

/// <summary>A scene light whose culling mask follows the view quality: fewer layers lit on the low setting.</summary>
public sealed class LightLayerMaskOnRenderSettings
{
    public LightLayerMaskOnRenderSettings(Light light, LayerMask defaultQuality, LayerMask lowQuality)
    {
        this.light = light;
        DefaultQuality_LayerMask = defaultQuality;
        LowQuality_LayerMask = lowQuality;
        It = this;
    }

    public static LightLayerMaskOnRenderSettings? It { get; private set; }

    public LayerMask DefaultQuality_LayerMask { get; }

    public LayerMask LowQuality_LayerMask { get; }

    public Light light { get; }

    /// <summary>Quality 0 lights only the low-quality layers; any other quality the default ones.</summary>
    public static void SetQuality(int q)
    {
        if (It is { } it)
        {
            it.light.CullingMask = q != 0 ? it.DefaultQuality_LayerMask : it.LowQuality_LayerMask;
        }
    }
}
