using System.Numerics;

namespace Warhost.Battle;

/// <summary>What a team's head display shows.</summary>
public readonly record struct TeamHeadInfo(bool IsWild, string Name, Vector4 NameColor, bool ShowTechnologyPoints);

/// <summary>
/// The presentation front ends as the simulation drives them: post effects and render settings (the HUD, the
/// soldier view, effects, sound, summons and haptics have their own front ends). The simulation only tells them;
/// it never reads anything back. Calls come on the main thread.
/// </summary>
public interface IBattleFrontEnds
{
    /// <summary>Post effects switch to the look of a game state.</summary>
    void SetPostEffectState(ResourceManager.GameState state);

    /// <summary>The active render-pipeline settings of a view quality level.</summary>
    void SetRenderQuality(int level);
}

/// <summary>Front ends that show nothing: headless battles and tests.</summary>
public sealed class SilentFrontEnds : IBattleFrontEnds
{
    public static readonly SilentFrontEnds Instance = new();

    public void SetPostEffectState(ResourceManager.GameState state)
    {
    }

    public void SetRenderQuality(int level)
    {
    }
}
