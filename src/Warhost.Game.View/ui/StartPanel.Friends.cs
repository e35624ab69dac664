using Warhost.Seasons;

namespace Warhost.Ui;

// The friends page on the ranking tab.
public sealed partial class StartPanel
{
    /// <summary>The friends page: friends, daily gifts and invites.</summary>
    public RankFriendsPanel RankFriends { get; private set; } = null!;

    private void PlaceFriendsPage()
    {
        var page = PanelsCG[(int)StartPanelType.ranklist].Root;

        // The page takes the place of the tab's locked card.
        page.FindChild("Card")?.SetActive(false);
        RankFriends = RankFriendsPanel.Create(page);
        RankFriends.Init();
    }
}
