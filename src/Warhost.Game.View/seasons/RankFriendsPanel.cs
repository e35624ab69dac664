using Pellwick;

namespace Warhost.Seasons;

/// <summary>The friends ranking tab.</summary>
public static class RankFriendsPanel
{
    /// <summary>True when the player's account is linked to the social network.</summary>
    public static bool IsLoggedIn() => NakamaController.HasLinkedAccount(NakamaLinkedAccount.Facebook);
}
