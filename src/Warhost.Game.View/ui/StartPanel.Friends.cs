using Warhost.Seasons;

namespace Warhost.Ui;

// The friends page on the ranking tab.
public sealed partial class StartPanel
{
    /// <summary>The friends page: friends, daily gifts and invites.</summary>
    public RankFriendsPanel RankFriends { get; private set; } = null!;

    // The friends page is the ranking tab's third page, beside the season board and the tournament.
    private void PlaceFriendsPage()
    {
        RankFriends = RankFriendsPanel.Create(rankListPanel.rankFriendsPage);
        RankFriends.Init();
    }
}
