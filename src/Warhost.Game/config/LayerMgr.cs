namespace Warhost.Config;

/// <summary>Render layers.</summary>
public static class LayerMgr
{
    /// <summary>The render layer of soldier models.</summary>
    public const int SoldierRenderLayer = 9;
}
