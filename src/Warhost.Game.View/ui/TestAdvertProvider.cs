using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Ui.Popups;

namespace Warhost.Ui;

/// <summary>
/// The desktop's rewarded ads: there is no ad network here, so the game draws a panel plainly labelled as a test
/// advert that counts down a few seconds. Watching it to the end earns the placement's reward; closing it early
/// earns nothing. Phones plug a real network in through the same interface.
/// </summary>
public sealed class TestAdvertProvider : IRewardedAdProvider
{
    /// <summary>Seconds the test advert runs.</summary>
    public float Seconds { get; set; } = 5f;

    public void Show(string placement, Action<RewardedAdResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (UIManager.It is not { } ui)
        {
            done(RewardedAdResult.Unavailable);
            return;
        }

        var advert = ui.CreatePopup(TestAdvertPanel.Template);
        advert.Run(placement, Seconds, done);
    }
}

/// <summary>The labelled test advert: its countdown and a close button that ends it early without a reward.</summary>
public sealed class TestAdvertPanel : PopupPanelBase, IUiUpdatable
{
    /// <summary>The label on every test advert, in every language: it is not a real advert.</summary>
    public const string Caption = "TEST ADVERT";

    private Action<RewardedAdResult>? _done;

    public TestAdvertPanel()
    {
        // Only the exit button may end it early; a stray tap on the dim background must not close it.
        ClickEmptyClose = false;
    }

    public float SecondsLeft { get; private set; }

    public Label CountdownT { get; private set; } = null!;

    /// <summary>The label that says it is a test advert.</summary>
    public Label TitleT { get; private set; } = null!;

    /// <summary>What watching the advert gives, in the player's words.</summary>
    public Label RewardT { get; private set; } = null!;

    /// <summary>"Watch to the end to get:" over the reward.</summary>
    public Label PromiseT { get; private set; } = null!;

    public const int PromiseTextId = 8104;
    public const int EnergyTextId = 8100;
    public const int DoubleGoldTextId = 8101;
    public const int FreeChestTextId = 8102;
    public const int AnyRewardTextId = 8103;

    /// <summary>The text that names what an advert of the placement gives (never the placement's own id).</summary>
    public static int RewardTextId(string placement) => placement switch
    {
        RewardedAds.BuyEnergy => EnergyTextId,
        RewardedAds.GameOverDouble or RewardedAds.OfflineDouble => DoubleGoldTextId,
        nameof(UIAdsAwardPanel.AdsNameType.Golden_Blessing) => UIAdsAwardPanel.TitleTextId(UIAdsAwardPanel.AdsNameType.Golden_Blessing),
        nameof(UIAdsAwardPanel.AdsNameType.High_Morale) => UIAdsAwardPanel.TitleTextId(UIAdsAwardPanel.AdsNameType.High_Morale),
        Warhost.Shop.WinCountChest.AdPlacement or Warhost.Ui.Shop.GamingGetChestPopupPanel.AdPlacement => FreeChestTextId,
        _ when placement.StartsWith(Warhost.Shop.FreeChestTimer.AdPlacementPrefix, StringComparison.Ordinal) => FreeChestTextId,
        _ => AnyRewardTextId,
    };

    public void Run(string placement, float seconds, Action<RewardedAdResult> done)
    {
        _done = done;
        SecondsLeft = seconds;
        Widgets.UtilityLogic.SetTextManyLanguage(PromiseT, PromiseTextId);
        Widgets.UtilityLogic.SetTextManyLanguage(RewardT, RewardTextId(placement));
        Show();
    }

    public void UiUpdate(float unscaledDeltaTime) => Advance(unscaledDeltaTime);

    /// <summary>Moves the countdown on; at zero the advert was watched and closes itself.</summary>
    public void Advance(float seconds)
    {
        if (_done is null)
        {
            return;
        }

        SecondsLeft = Math.Max(0f, SecondsLeft - seconds);
        Show();
        if (SecondsLeft <= 0f)
        {
            Finish(RewardedAdResult.Watched);
        }
    }

    public override void Close() => Finish(RewardedAdResult.Closed);

    private void Finish(RewardedAdResult result)
    {
        var done = _done;
        _done = null;
        base.Close();
        done?.Invoke(result);
    }

    private void Show() => CountdownT.Text = NumberFormats.Whole((long)MathF.Ceiling(SecondsLeft));

    public static TestAdvertPanel Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "TestAdvertPanel", new Vector2(820f, 600f));
        frame.Title.Text = Caption;
        var panel = frame.Root.AddComponent<TestAdvertPanel>();
        panel.TitleT = frame.Title;
        var stripes = ShellArt.Stretched(frame.Window, "Body");
        stripes.OffsetMin = new Vector2(50f, 60f);
        stripes.OffsetMax = new Vector2(-50f, -130f);
        ShellArt.Image(stripes, "panel_dark");
        var count = ShellArt.Node(stripes, "Countdown", new Vector2(400f, 220f));
        count.AnchoredPosition = new Vector2(0f, 40f);
        panel.CountdownT = ShellArt.Label(count, "", 110f, ShellArt.TextGold);
        panel.CountdownT.FontStyle = FontStyle.Bold;
        var promise = ShellArt.Node(stripes, "Promise", new Vector2(640f, 50f));
        promise.AnchoredPosition = new Vector2(0f, -100f);
        panel.PromiseT = ShellArt.Label(promise, "", 30f, ShellArt.TextLight);
        panel.PromiseT.ResizeTextForBestFit = true;
        panel.PromiseT.ResizeTextMinSize = 16;
        panel.PromiseT.ResizeTextMaxSize = 30;
        var reward = ShellArt.Node(stripes, "Reward", new Vector2(640f, 60f));
        reward.AnchoredPosition = new Vector2(0f, -155f);
        panel.RewardT = ShellArt.Label(reward, "", 40f, ShellArt.TextGold);
        panel.RewardT.FontStyle = FontStyle.Bold;
        panel.RewardT.ResizeTextForBestFit = true;
        panel.RewardT.ResizeTextMinSize = 18;
        panel.RewardT.ResizeTextMaxSize = 40;
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }
}
