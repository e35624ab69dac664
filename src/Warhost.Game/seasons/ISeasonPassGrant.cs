using Pellwick.Services;

namespace Warhost.Seasons;

/// <summary>
/// The season pass bought in the store ("portal_pass_season"). The purchase grant finds this in the service registry
/// and hands the purchase to the season's rules, which own the season's progress.
/// </summary>
public interface ISeasonPassGrant : IService
{
    /// <summary>
    /// Marks the current season's pass owned and saves it. False when there is no season to give it to; the purchase
    /// is then not counted as granted.
    /// </summary>
    bool GrantSeasonPass();
}
