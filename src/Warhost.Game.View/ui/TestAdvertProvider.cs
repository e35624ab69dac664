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

    public Label PlacementT { get; private set; } = null!;

    public void Run(string placement, float seconds, Action<RewardedAdResult> done)
    {
        _done = done;
        SecondsLeft = seconds;
        PlacementT.Text = placement;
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
        var stripes = ShellArt.Stretched(frame.Window, "Body");
        stripes.OffsetMin = new Vector2(50f, 60f);
        stripes.OffsetMax = new Vector2(-50f, -130f);
        ShellArt.Image(stripes, "panel_dark");
        var count = ShellArt.Node(stripes, "Countdown", new Vector2(400f, 220f));
        count.AnchoredPosition = new Vector2(0f, 40f);
        panel.CountdownT = ShellArt.Label(count, "", 110f, ShellArt.TextGold);
        panel.CountdownT.FontStyle = FontStyle.Bold;
        var placement = ShellArt.Node(stripes, "Placement", new Vector2(600f, 60f));
        placement.AnchoredPosition = new Vector2(0f, -120f);
        panel.PlacementT = ShellArt.Label(placement, "", 34f, ShellArt.TextLight);
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }
}
