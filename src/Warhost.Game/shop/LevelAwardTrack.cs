using System.Globalization;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// The player-level reward track: for each level 1 to 100 a basic reward row, free once the level is reached, and a
/// crusader-pass row, claimable once the pass is bought. A claim is saved before its rewards are credited, and each
/// row is claimed once. The track's rows bind to <see cref="StateOf"/>, <see cref="Rewards"/> and <see cref="Claim"/>.
/// </summary>
public sealed class LevelAwardTrack
{
    public const int FirstLevel = 1;
    public const int LastLevel = GameConst.LevelCount;

    /// <summary>The preference set by the first claim ever.</summary>
    public const string FirstClaimKey = "FirstGetLevelAward";

    /// <summary>Text ids of the row's bubble: claimable, claimed.</summary>
    public const int ClaimableTextId = 516;

    public const int ClaimedTextId = 876;

    /// <summary>Tier names are texts from this id, one per nine levels.</summary>
    public const int FirstTierTextId = 210;

    public const int LevelsPerTier = 9;

    private readonly PlayerData _player;
    private readonly ILevelRewardCodes _codes;

    public LevelAwardTrack(PlayerData player, ILevelRewardCodes codes)
    {
        _player = player;
        _codes = codes;
    }

    /// <summary>The two rows of a level.</summary>
    public enum DataType
    {
        basic = 0,
        additional = 1,
    }

    public enum RowState
    {
        /// <summary>No race has reached the level yet: the row shows at half opacity.</summary>
        NotReached = 0,

        /// <summary>Reached and unclaimed: the bubble shows text 516.</summary>
        Claimable = 1,

        /// <summary>Greyed out, the bubble shows text 876.</summary>
        Claimed = 2,

        /// <summary>A pass row before the pass is bought: the lock shows and a tap starts the pass purchase.</summary>
        PassLocked = 3,
    }

    public enum ClaimOutcome
    {
        /// <summary>Claimed before, not reached, or not a level of the track.</summary>
        Nothing = 0,

        /// <summary>A pass row without the pass: the pass purchase starts instead.</summary>
        StartPassPurchase = 1,

        /// <summary>Claimed and credited; the award pop-up shows the rewards.</summary>
        ShowAwardPopup = 2,

        /// <summary>Claimed and credited with a chest among them: the track hides and the chest opening shows.</summary>
        CloseTrack = 3,
    }

    public bool PassBought => _player.LevelAdditionalAwardIsOpen.Value;

    /// <summary>The tier name of a level: the text id of its tier and its step 1 to 9 within it.</summary>
    public static (int TextId, int Step) TierName(int level) =>
        ((level - 1) / LevelsPerTier + FirstTierTextId, (level - 1) % LevelsPerTier + 1);

    public RowState StateOf(int level, DataType dataType)
    {
        if (IsClaimed(level, dataType))
        {
            return RowState.Claimed;
        }

        if (dataType == DataType.additional && !PassBought)
        {
            return RowState.PassLocked;
        }

        return _player.GetAllMaxLevel() < level ? RowState.NotReached : RowState.Claimable;
    }

    public bool IsClaimed(int level, DataType dataType)
    {
        var flags = dataType == DataType.basic ? _player.LevelAwardFlags.Value : _player.LevelAdditionalAwardFlags.Value;
        return level >= 0 && level < flags.Length && flags[level];
    }

    /// <summary>The row's rewards as the table lists them (ids of 0 or less are empty places); cards may name only a slot.</summary>
    public IReadOnlyList<DropData> Rewards(int level, DataType dataType)
    {
        if (!LevelConfig.It.HasKey(level))
        {
            return [];
        }

        var row = LevelConfig.It.GetData(level);
        var ids = (dataType == DataType.basic ? row.AwardArg1 : row.AwardArg2) ?? [];
        var rewards = new List<DropData>();
        foreach (var id in ids)
        {
            if (id > 0 && ShopDataConfig.It.GetData(id) is { } shopData)
            {
                rewards.Add(_codes.ParseToDropData(shopData));
            }
        }

        return rewards;
    }

    /// <summary>
    /// Claims a row: the flag is saved first, then the rewards (cards resolved to items of the player's race) are
    /// credited with the level's detail text and booked per reward.
    /// </summary>
    public ClaimResult Claim(int level, DataType dataType)
    {
        if (level is < FirstLevel or > LastLevel)
        {
            return ClaimResult.None;
        }

        if (dataType == DataType.additional && !PassBought)
        {
            return new ClaimResult(ClaimOutcome.StartPassPurchase, []);
        }

        if (IsClaimed(level, dataType) || level > _player.GetAllMaxLevel())
        {
            return ClaimResult.None;
        }

        if (dataType == DataType.basic)
        {
            _player.ChangeLevelAwardFlag(level, true);
        }
        else
        {
            _player.ChangeAdditionalLevelAwardFlag(level, true);
        }

        var rewards = Rewards(level, dataType).Select(d => _codes.RandomArgs(d, false)).ToList();
        AwardCrediting.GetAward(rewards, DeltaDNAMgr.context.LevelAward, "LevelAward_" + level.ToString(CultureInfo.InvariantCulture),
            DeltaDNAMgr.transaction_type.earned);
        var category = dataType == DataType.additional ? DeltaDNAMgr.resource_category.crusader : DeltaDNAMgr.resource_category.normal;
        foreach (var reward in rewards)
        {
            DeltaDNAMgr.rank_reward(level, ResourceName(reward.currencyType), reward.count, category, PassBought);
        }

        AnalyticsMgr.ClaimRankAward(level);

        var preferences = EngineHost.Current.Preferences;
        if (!preferences.HasKey(FirstClaimKey))
        {
            preferences.SetString(FirstClaimKey, "");
            DeltaDNAMgr.ftue_flow(_player.GuideCurrentStep.Value, "-claim tiered rewards", false, "null");
        }

        var outcome = rewards.Any(r => r.currencyType == ShopConfig.CurrencyType.ChestBox) ? ClaimOutcome.CloseTrack : ClaimOutcome.ShowAwardPopup;
        return new ClaimResult(outcome, rewards);
    }

    /// <summary>The pass was bought: every pass row unlocks at once.</summary>
    public void OnPassBought()
    {
        AnalyticsMgr.buy_battle_pass();
        _player.ChangeLevelAdditionalAwardIsOpen();
    }

    internal static string ResourceName(ShopConfig.CurrencyType kind) => kind switch
    {
        ShopConfig.CurrencyType.Gem => "gem",
        ShopConfig.CurrencyType.Gold => "gold",
        ShopConfig.CurrencyType.EquipShip => "item",
        ShopConfig.CurrencyType.SpellShip => "spell",
        ShopConfig.CurrencyType.EnchantmentShip => "rune",
        _ => "",
    };

    /// <summary>What a claim did, and the rewards it credited (to show in the award pop-up).</summary>
    public sealed record ClaimResult(ClaimOutcome Outcome, IReadOnlyList<DropData> Rewards)
    {
        public static readonly ClaimResult None = new(ClaimOutcome.Nothing, []);
    }
}
