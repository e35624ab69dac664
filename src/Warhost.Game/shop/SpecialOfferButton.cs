using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// The rules of an offer's button on the main page: its picture (a daily deal pack shows its first reward), its
/// countdown, and when it goes away (time up, or a bought flag set). A click opens the offer as a pop-up.
/// </summary>
public sealed class SpecialOfferButton
{
    public const string FallbackSprite = "Shop_random";

    private readonly PlayerData _player;
    private readonly SpecialOffers _offers;

    public SpecialOfferButton(PlayerData player, SpecialOffers offers, int offerId)
    {
        _player = player;
        _offers = offers;
        Offer = SpecialOfferConfig.It.GetData(offerId);
        Sprite = DailyDealPacks.IsDealPack(offerId) ? FirstRewardSprite(Offer) : Offer.IconName ?? "";
        UpdateData();
    }

    public SpecialOfferConfig.SpecialOfferData Offer { get; }

    /// <summary>The sprite name of the picture ("UI" atlas).</summary>
    public string Sprite { get; }

    public bool IsTimed => Offer.DurationTime > 0;

    /// <summary>The game-clock close time of a timed offer (-1 when none is stored).</summary>
    public int CloseTime { get; private set; } = -1;

    /// <summary>The countdown caption, or null when none shows.</summary>
    public string? TimerText { get; private set; }

    /// <summary>The button has gone away and may be destroyed.</summary>
    public bool Removed { get; private set; }

    /// <summary>Reads the close time again (the offer may have been reopened or restarted).</summary>
    public void UpdateData()
    {
        if (IsTimed)
        {
            CloseTime = _player.GetStateTimer(SpecialOffers.Key(SpecialOffers.PackButtonShowTimeKey, Offer.ID), -1);
        }
    }

    /// <summary>The frame step of a timed button: the countdown, then removal when time is up or the offer was bought.</summary>
    public void Update()
    {
        if (Removed || !IsTimed)
        {
            return;
        }

        var remaining = CloseTime - ResourceManager.getCurrentTime();
        if (remaining <= 0)
        {
            Removed = true;
            return;
        }

        TimerText = TextFormatting.IntToTimeString(remaining);
        if (_offers.IsBought(Offer.ID))
        {
            Removed = true;
        }
    }

    private static string FirstRewardSprite(in SpecialOfferConfig.SpecialOfferData offer)
    {
        if (offer.GainDatas is not { Length: > 0 } gains || ShopDataConfig.It.GetData(gains[0]) is not { } row)
        {
            return FallbackSprite;
        }

        var drop = ShopDataHelper.ParseToDropData(row);
        return ShopRewardText.CurrencyShowToSprite(drop.currencyType, AwardCrediting.DropDataShowId(drop), FallbackSprite) ?? FallbackSprite;
    }
}
