using System.Globalization;
using Warhost.Battle;

namespace Warhost.Game.Tests.Battle;

/// <summary>Front ends that write down what the simulation asks of them, in order.</summary>
internal sealed class RecordingFrontEnds : IBattleFrontEnds
{
    public List<string> Calls { get; } = [];

    /// <summary>Tip lines the HUD accepted, in order.</summary>
    public List<string> Texts { get; } = [];

    public void SetPostEffectState(ResourceManager.GameState state) => Calls.Add("post effects " + state);

    public void SetRenderQuality(int level) => Calls.Add("render " + level.ToString(CultureInfo.InvariantCulture));
}
