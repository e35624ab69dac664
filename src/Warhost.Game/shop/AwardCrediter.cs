using Warhost.Config.Tables;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>The reward routine as the chest opener and the purchase listener see it.</summary>
public sealed class AwardCrediter : IAwardCrediter
{
    public static readonly AwardCrediter Instance = new();

    private AwardCrediter()
    {
    }

    public void GetAward(IReadOnlyList<DropData> awards, DeltaDNAMgr.context context, string detail, DeltaDNAMgr.transaction_type transactionType) =>
        AwardCrediting.GetAward(awards, context, detail, transactionType);
}
