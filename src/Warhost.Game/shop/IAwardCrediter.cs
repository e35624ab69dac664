using Warhost.Config.Tables;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// The routine that credits a list of rewards of any kind to the profile and books them for analytics (the award
/// pop-up's crediting). The chest opener and the purchase listener credit through it.
/// </summary>
public interface IAwardCrediter
{
    void GetAward(IReadOnlyList<DropData> awards, DeltaDNAMgr.context context, string detail, DeltaDNAMgr.transaction_type transactionType);
}
