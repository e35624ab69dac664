using Warhost.Battle;
using Warhost.Engine.Logging;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Battle;

/// <summary>A sample of the level sweep (tools/battle-sweep.sh runs the whole of it): whole battles log no warning.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class SampleBattleWarningTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 45)]
    [InlineData(10, 100)]
    public void A_whole_seeded_battle_logs_no_missing_row_or_warning(int seed, int level)
    {
        using var log = new CapturingLogSink();

        HeadlessBattle.Run(seed, level);

        Assert.Empty(log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => $"{l.Category}: {l.Message}"));
    }
}
