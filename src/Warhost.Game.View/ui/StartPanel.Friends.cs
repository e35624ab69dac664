using Warhost.Seasons;

namespace Warhost.Ui;

// The friends page on the ranking tab.
public sealed partial class StartPanel
{
    /// <summary>The friends page: friends, daily gifts and invites.</summary>
    public RankFriendsPanel RankFriends { get; private set; } = null!;

    // The friends page is the ranking tab's third page, beside the season board and the tournament. It follows the
    // gifts and invites from the start, while it is hidden too, so the menu's root steps it rather than the page.
    private void PlaceFriendsPage()
    {
        RankFriends = RankFriendsPanel.Create(rankListPanel.rankFriendsPage);
        RankFriends.Init();
        Pages.AddComponent(new FriendsPageStep(RankFriends));
    }

    private sealed class FriendsPageStep(RankFriendsPanel page) : Engine.Ui.UiComponent, Engine.Ui.IUiUpdatable
    {
        public void UiUpdate(float unscaledDeltaTime) => page.UiUpdate(unscaledDeltaTime);
    }
}
