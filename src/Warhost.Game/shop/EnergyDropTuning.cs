using Warhost.Config.Tables;

namespace Warhost.Shop;

/// <summary>The tuning of the end-of-battle energy drop.</summary>
/// <param name="InitCount">Energy dropped after the first ten battles.</param>
/// <param name="MaxGameTime">Battle seconds up to which that drop is certain.</param>
/// <param name="ChanceLostPerSecond">Drop chance lost per second beyond them.</param>
/// <param name="MinChance">The lowest drop chance.</param>
/// <param name="FirstBattles">Energy dropped by battles 1 to 10.</param>
public sealed record EnergyDropTuning(int InitCount, int MaxGameTime, float ChanceLostPerSecond, float MinChance, IReadOnlyList<float> FirstBattles)
{
    private const int InitCountRow = 61;
    private const int MaxGameTimeRow = 62;
    private const int ChanceLostRow = 63;
    private const int MinChanceRow = 64;
    private const int FirstBattlesRow = 3;

    /// <summary>Reads the tuning rows; a missing row gives no drop from it.</summary>
    public static EnergyDropTuning FromTables()
    {
        var args = ArgsConfig.It;
        float Arg(int id) => args.HasKey(id) ? args.GetData(id)!.BasicP : 0f;
        var firstBattles = ArrayArgsConfig.It.HasKey(FirstBattlesRow) ? ArrayArgsConfig.It.GetData(FirstBattlesRow).values : [];
        return new EnergyDropTuning((int)Arg(InitCountRow), (int)Arg(MaxGameTimeRow), Arg(ChanceLostRow), Arg(MinChanceRow), firstBattles);
    }
}
