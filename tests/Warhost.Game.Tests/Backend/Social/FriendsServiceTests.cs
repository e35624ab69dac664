/*
 * Tests the friends service against the fixture's in-memory server. Calls made without waiting
 * make progress only as the fixture runs frames, so tests use RunUntil to wait for a visible
 * effect and Await for a task whose result they need. The cached list is filled by a refresh,
 * which runs on each connection or on request. Friend states are set directly on the server: 0 is
 * mutual, 1 invited, 2 inviting and 3 blocked.
 */
using System.Net.Http;
using Pellwick;
using Warhost.Backend.Social;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>The mutual-friends list, its refresh at each connection, adding friends and what happens to server errors.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class FriendsServiceTests : IDisposable
{
    private readonly SocialFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_first_connection_refreshes_to_the_first_100_mutual_friends_in_the_servers_order()
    {
        // Registered before the connection is made, so the refresh under test is the one that
        // connecting sets off.
        var service = _f.Register(new FriendsService());
        Assert.Empty(service.GetCachedFriends());
        // Kept to show later that a refresh fills this same list, so code that holds a reference
        // sees the new friends.
        var list = service.GetCachedFriends();

        // The friends exist before this device connects; pending and blocked ones are not friends.
        var me = _f.Server.UserIdOf(Connection.ConnectionFixture.DeviceId);
        // Padded ids, friend-000 to friend-149, are easy to tell apart in order. With 150 of them
        // the limit of 100 matters: the list must end at friend-099.
        var mutual = Enumerable.Range(0, 150).Select(i => "friend-" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        foreach (var id in mutual)
        {
            _f.Server.SetFriendState(me, id, 0);
        }

        _f.Server.SetFriendState(me, "invited", 1);
        _f.Server.SetFriendState(me, "inviting", 2);
        _f.Server.SetFriendState(me, "blocked", 3);

        _f.Connect();
        _f.RunUntil(() => service.GetCachedFriends().Count > 0);

        Assert.Equal(mutual.Take(100), service.GetCachedFriends().Select(f => f.User.Id));
        Assert.Same(list, service.GetCachedFriends());
        var query = _f.Server.SocialRequests.Single(r => r.StartsWith("GET /v2/friend", StringComparison.Ordinal));
        Assert.Contains("state=0", query, StringComparison.Ordinal);
        Assert.Contains("limit=100", query, StringComparison.Ordinal);

        // A reconnection fetches the list again in place of the old one.
        NakamaController.Connection = NakamaConnection.Offline;
        _f.Connect();
        // A second request only shows that the refresh has begun; the frames after it let the
        // answer arrive. The list must then hold the same 100 friends and not 200.
        _f.RunUntil(() => _f.Server.SocialRequests.Count(r => r.StartsWith("GET /v2/friend", StringComparison.Ordinal)) == 2);
        _f.Frames();
        Assert.Equal(mutual.Take(100), service.GetCachedFriends().Select(f => f.User.Id));
    }

    [Fact]
    public void Adding_a_friend_asks_the_server_without_a_refresh_and_offline_changes_nothing()
    {
        _f.Connect();
        var service = _f.Register(new FriendsService());
        _f.Frames();
        var other = _f.Server.UserIdOf("another-device-0003");

        service.AddFriendsAsync([other]);
        // State 1 on the server shows that the invitation arrived, while the cache stays empty
        // because adding doesn't refresh.
        _f.RunUntil(() => _f.Server.FriendState(_f.UserId, other) == 1);
        Assert.Empty(service.GetCachedFriends());

        // Once the other side asks too, the next refresh lists the friend.
        _f.Server.SetFriendState(_f.UserId, other, 0);
        Assert.Equal([other], _f.Await(service.UpdateAndGetFriendsAsync()).Select(f => f.User.Id));

        // Cuts the network and also marks the shared connection as offline. The refresh then
        // answers from the cache, the delete does nothing, and the unchanged request count shows
        // that neither reached the server.
        _f.Connection.Reachable = false;
        NakamaController.Connection = NakamaConnection.Offline;
        var requests = _f.Server.SocialRequests.Count;
        Assert.Equal([other], _f.Await(service.UpdateAndGetFriendsAsync()).Select(f => f.User.Id));
        service.DeleteFriendsAsync([other]);
        Assert.Equal(requests, _f.Server.SocialRequests.Count);
    }

    [Fact]
    public void Server_errors_are_logged_by_the_refreshes_and_changes_nobody_waits_for_and_reach_the_caller_that_does()
    {
        _f.Connect();
        var service = _f.Register(new FriendsService());
        _f.Server.SetFriendState(_f.UserId, "kept", 0);
        // Fills the cache before failures are switched on, so the end of the test can show that a
        // failed refresh leaves it alone.
        _f.Await(service.UpdateFriendsAsync());
        _f.Server.FailOnly = (_, path) => path.StartsWith("/v2/friend", StringComparison.Ordinal);

        service.OnConnected();
        service.AddFriendsAsync(["someone"]);
        // Nobody awaits these two calls, so their errors can only be seen in the log. Two lines
        // are expected, one from the refresh and one from the add.
        _f.RunUntil(() => _f.Records.Lines.Count(l => l.StartsWith("Warning: An error has occured while ", StringComparison.Ordinal)) == 2);
        Assert.Contains(_f.Records.Lines, l => l.StartsWith("Warning: An error has occured while refreshing friends: ", StringComparison.Ordinal));
        Assert.Contains(_f.Records.Lines, l => l.StartsWith("Warning: An error has occured while adding friends: ", StringComparison.Ordinal));

        // This caller waits for the result, so it gets the exception itself and not just a log
        // line.
        Assert.ThrowsAny<Exception>(() => _f.Await(service.UpdateAndGetFriendsAsync()));
        Assert.Equal(["kept"], service.GetCachedFriends().Select(f => f.User.Id));
    }
}
