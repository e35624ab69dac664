using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Ui.Rewards;
using Warhost.Player;
using Warhost.Services;
using Warhost.Ui;
using Warhost.Ui.Shop;

namespace Warhost.Game.Tests.Ui.Shop;

/// <summary>
/// The main menu built over a loaded profile on a UI system (1280 x 720 unless told), the shop tab in slot 0, taps
/// delivered as the window's mouse would, and rewarded ads answered as the test says.
/// </summary>
internal sealed class ShopViewFixture : IDisposable
{
    private readonly IRewardedAdProvider? _ads = RewardedAds.Provider;

    public ShopViewFixture(float width = 1280f, float height = 720f)
    {
        Rewards = new RewardViewFixture { Screen = new Vector2(width, height) };
        Menu.Screen.SetShown(true);
        Menu.Init();
        Frame();
    }

    public RewardViewFixture Rewards { get; }

    public UIManager Manager => Rewards.Manager;

    public StartPanel Menu => Manager.StartPanel;

    public StartShopPanel Shop => Menu.StartShopPanel;

    public PlayerData Player => Rewards.Player;

    /// <summary>How the next rewarded ads end.</summary>
    public RewardedAdResult AdAnswer
    {
        set => RewardedAds.Provider = new AnsweringAds(value, AdPlacements);
    }

    /// <summary>The placements of the ads asked for.</summary>
    public List<string> AdPlacements { get; } = [];

    /// <summary>The newest pop-up on the overlay root.</summary>
    public T? Top<T>()
        where T : UiComponent =>
        Manager.PopupPanelOverlayRoot.Children.LastOrDefault(c => !c.IsDestroyed)?.GetComponent<T>();

    public void Frame(float dt = RewardViewFixture.Step)
    {
        Rewards.Frame(null, false, dt);
        Menu.Update(dt);
    }

    /// <summary>Lets the page slide end.</summary>
    public void Slide()
    {
        Menu.Update(StartPanel.SlideSeconds);
        Frame();
    }

    public void Tap(RectTransform node)
    {
        Rewards.Tap(node);
        Menu.Update(RewardViewFixture.Step);
    }

    /// <summary>Whether <paramref name="node"/> lies wholly inside the shop's visible list.</summary>
    public bool InView(RectTransform node)
    {
        Rewards.Ui.RebuildLayout();
        var view = Bounds(Shop.Viewport);
        var box = Bounds(node);
        return box.Min.Y >= view.Min.Y - 0.5f && box.Max.Y <= view.Max.Y + 0.5f;
    }

    public void Dispose()
    {
        RewardedAds.Provider = _ads;
        Rewards.Dispose();
    }

    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform node)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return (min, max);
    }

    private sealed class AnsweringAds(RewardedAdResult result, List<string> placements) : IRewardedAdProvider
    {
        public void Show(string placement, Action<RewardedAdResult> done)
        {
            placements.Add(placement);
            done(result);
        }
    }
}
