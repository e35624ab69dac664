/*
 * Follows an invite from the link to the award. FirebaseManager stores the inviter's id from a
 * link in the player's ref_id, AwardReferral notifies and befriends that inviter, and ref_id then
 * holds the Sent marker so the award is not repeated. The manager reads the player and the
 * start-up state through delegates, so a test can change either while the manager is running.
 */
using Pellwick;
using Warhost.Backend.Social;
using Warhost.Player;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>Invites: which links are remembered, the award to the inviter, and "sent".</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ReferralTests : IDisposable
{
    /// <summary>
    /// Has the form of a user id but is not the signed-in account, so it passes both checks on a
    /// link.
    /// </summary>
    private const string Inviter = "6f1c2a1e-9a49-4e0b-9d53-1f0c8f3b2a10";
    private readonly SocialFixture _f = new();
    private readonly PlayerData _player = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rows are the id in the link and what ref_id holds afterwards. The last malformed row is a
    /// valid id with one character added, so a check that only looked at the start would let it
    /// through.
    /// </summary>
    public static TheoryData<string, string> Links => new()
    {
        { Inviter, Inviter },
        { "", "" },
        { "not-a-user-id", "" },
        { "../../saves/profile", "" },
        { Inviter.ToUpperInvariant() + "x", "" },
        { "own", "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_another_players_well_formed_user_id_is_remembered_and_only_after_start_up(string referral, string remembered)
    {
        var startupDone = false;
        _f.Connect();
        // The account's id is known only after connecting, so the row holds the word "own" and the
        // real id is put in here.
        var id = referral == "own" ? _f.UserId : referral;
        var manager = new FirebaseManager(new DesktopAppPlatform(id), () => _player, () => startupDone);

        _f.Frames();
        // The link is already there, but nothing is stored while start-up is unfinished. The
        // manager has to keep it and look again on later frames.
        Assert.Equal("", _player.ref_id.Value);
        startupDone = true;
        _f.Frames();
        Assert.Equal(remembered, _player.ref_id.Value);
        manager.OnDestroy();
    }

    [Fact]
    public void A_stored_inviter_is_never_replaced_by_a_later_link()
    {
        _f.Connect();
        var manager = new FirebaseManager(new DesktopAppPlatform(Inviter), () => _player, () => true);
        _f.RunUntil(() => _player.ref_id.Value == Inviter);

        // This id is well formed and belongs to somebody else, so the inviter already stored is
        // the only reason to ignore it.
        manager.OnDynamicLink(new Uri("https://localhost/?ref=0a1b2c3d-0000-4000-8000-000000000001"));
        _f.Frames();
        Assert.Equal(Inviter, _player.ref_id.Value);
    }

    [Fact]
    public void The_award_tells_the_inviter_from_this_session_befriends_them_and_marks_sent_and_offline_it_waits()
    {
        var manager = new FirebaseManager(new DesktopAppPlatform(null), () => _player, () => true);
        _f.Register(new NotificationService(new CreditedNotifications(null)));
        _f.Register(new FriendsService());
        // Set directly because the platform brings no link here; this test is about the award
        // alone.
        _player.ref_id.Value = Inviter;

        // No account yet (offline at the tutorial step): nothing is sent, and the inviter is kept for a later call.
        _f.Await(manager.AwardReferral());
        Assert.Equal(Inviter, _player.ref_id.Value);

        _f.Connect();
        _f.Reachable(false);
        // Unlike the first call, the player now has a session, so the award must look at the
        // connection state and not only at whether an account exists.
        NakamaController.Connection = NakamaConnection.Offline;
        _f.Await(manager.AwardReferral());
        Assert.Equal(Inviter, _player.ref_id.Value);
        Assert.Empty(_f.Server.NotificationIdsOf(Inviter));

        _f.Reachable(true);
        _f.Connect();
        _f.Await(manager.AwardReferral());
        Assert.Equal(FirebaseManager.Sent, _player.ref_id.Value);
        var payload = System.Text.Json.Nodes.JsonNode.Parse(_f.Server.RpcCalls.Single(c => c.Id == NotificationService.RpcId).Payload)!;
        Assert.Equal((4, "player invited", "{}", _f.UserId), (payload["code"]!.GetValue<int>(), payload["subject"]!.GetValue<string>(), payload["contentJson"]!.GetValue<string>(), payload["senderID"]!.GetValue<string>()));
        Assert.Single(_f.Server.NotificationIdsOf(Inviter));
        // State 1 is a friend request sent but not yet accepted in Nakama. The test waits for it
        // because the request may still be under way when the award returns.
        _f.RunUntil(() => _f.Server.FriendState(_f.UserId, Inviter) == 1);

        // Sent once: a later call does nothing.
        _f.Await(manager.AwardReferral());
        Assert.Single(_f.Server.NotificationIdsOf(Inviter));
    }

    [Fact]
    public void The_invite_link_carries_this_players_user_id_in_its_target_and_there_is_none_without_an_account()
    {
        // The link is built from the session's user id, so before the first connection there is
        // nothing to put in it.
        Assert.Null(FirebaseManager.GetDynamicLink());
        _f.Connect();

        var link = FirebaseManager.GetDynamicLink()!;
        // The invite address is itself a value in the outer link's query. Parsing decodes it, so
        // it can be compared as plain text.
        var query = System.Web.HttpUtility.ParseQueryString(link.Query);
        var config = FirebaseManager.LinkConfig;
        Assert.Equal(config.WebAddress + "/?ref=" + _f.UserId, query["link"]);
        Assert.Equal((config.AndroidPackage, config.IosBundleId, config.AppStoreId), (query["apn"], query["ibi"], query["isi"]));
        Assert.StartsWith(config.LinkDomain, link.AbsoluteUri, StringComparison.Ordinal);
    }
}
