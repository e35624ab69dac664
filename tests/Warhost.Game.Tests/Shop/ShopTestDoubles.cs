using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

/// <summary>
/// A store that completes purchases when the test says so. It lives only in the test project: nothing in the game can
/// build it, so no release build can grant a purchase through it.
/// </summary>
internal sealed class TestStore : IStore
{
    public bool IsAvailable { get; set; } = true;

    public bool IsInitialized { get; set; } = true;

    public List<string> Started { get; } = [];

    /// <summary>The catalogue's prices; a product not in it is not listed.</summary>
    public Dictionary<string, decimal> Prices { get; } = new(StringComparer.OrdinalIgnoreCase);

    public event Action<StoreReceipt>? PurchaseCompleted;

    public event Action<string, PurchaseFailureReason>? PurchaseFailed;

    public void Purchase(string productId) => Started.Add(productId);

    public decimal? PriceOf(string productId) => Prices.TryGetValue(productId, out var price) ? price : null;

    public void Complete(string productId, decimal price, string currency = "USD") =>
        PurchaseCompleted?.Invoke(new StoreReceipt(productId, price, currency));

    public void Fail(string productId, PurchaseFailureReason reason = PurchaseFailureReason.UserCancelled) => PurchaseFailed?.Invoke(productId, reason);
}

/// <summary>
/// Credits the way the award routine does for the kinds these tests need (gold, gems, chests: the chest is counted and
/// handed to the opener) and records every call.
/// </summary>
internal sealed class RecordingCrediter(PlayerData player) : IAwardCrediter
{
    public List<(List<DropData> Awards, DeltaDNAMgr.context Context, string Detail, DeltaDNAMgr.transaction_type Type)> Calls { get; } = [];

    public IChestOpener? Opener { get; set; }

    /// <summary>The fixed list a chest found among the awards is opened with (none: rolled).</summary>
    public IReadOnlyList<DropData>? NestedFixed { get; set; }

    public void GetAward(IReadOnlyList<DropData> awards, DeltaDNAMgr.context context, string detail, DeltaDNAMgr.transaction_type transactionType)
    {
        Calls.Add(([.. awards], context, detail, transactionType));
        foreach (var award in awards)
        {
            switch (award.currencyType)
            {
                case ShopConfig.CurrencyType.Gem: player.ChangeGemCount(award.count, 0); break;
                case ShopConfig.CurrencyType.Gold: player.ChangeGold(award.count, 0); break;
                case ShopConfig.CurrencyType.ChestBox:
                    player.ChangeChestBoxCount(award.PN - 1, award.count);
                    Opener?.OpenChestBox(award.PN, NestedFixed);
                    break;
            }
        }
    }
}

/// <summary>Records the chests it is asked to open.</summary>
internal sealed class RecordingOpener : IChestOpener
{
    public List<(int Quality, IReadOnlyList<DropData>? Fixed)> Opened { get; } = [];

    public void OpenChestBox(int quality, IReadOnlyList<DropData>? fixedList) => Opened.Add((quality, fixedList));
}

/// <summary>A season that answers the pass grant as told and counts the asks.</summary>
internal sealed class FakeSeasonPass(bool answer) : Warhost.Seasons.ISeasonPassGrant
{
    public int Calls { get; private set; }

    public bool GrantSeasonPass()
    {
        Calls++;
        return answer;
    }

    public void OnDestroy()
    {
    }
}
