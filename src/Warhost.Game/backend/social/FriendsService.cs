using Nakama;
using Pellwick;
using Pellwick.Services;

namespace Warhost.Backend.Social;

/// <summary>
/// The current player's mutual friends on the server (at most the first 100), refreshed at creation, after every
/// connection and on request, and the adding and removing of friends. Main thread only. Errors of the refreshes
/// and changes nobody waits for are caught and logged, never left unhandled.
/// </summary>
public sealed class FriendsService : IService
{
    public const int MutualFriends = 0;
    public const int FriendLimit = 100;

    private readonly List<IApiFriend> _friends = [];

    public FriendsService()
    {
        _ = Logged(UpdateFriendsAsync(), "refreshing friends");
        NakamaController.OnConnected += OnConnected;
    }

    /// <summary>The last list fetched, without a refresh; the same list object for the whole run.</summary>
    public IReadOnlyList<IApiFriend> GetCachedFriends() => _friends;

    /// <summary>Refreshes, then gives the list; a server error reaches the caller.</summary>
    public async Task<IReadOnlyList<IApiFriend>> UpdateAndGetFriendsAsync()
    {
        await UpdateFriendsAsync().ConfigureAwait(true);
        return _friends;
    }

    /// <summary>Asks the server to add these users as friends; nothing to wait for. The list changes at the next refresh.</summary>
    public void AddFriendsAsync(IEnumerable<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (Connected())
        {
            var list = ids.ToArray();
            _ = Logged(NakamaController.WithSessionAsync((client, session) => client.AddFriendsAsync(session, list)), "adding friends");
        }
    }

    /// <summary>Asks the server to add these users as friends and waits; false when not connected or the server refused.</summary>
    public async Task<bool> AddFriendsAndWaitAsync(IEnumerable<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (!Connected())
        {
            return false;
        }

        var list = ids.ToArray();
        try
        {
            await NakamaController.WithSessionAsync((client, session) => client.AddFriendsAsync(session, list)).ConfigureAwait(true);
            return true;
        }
        catch (Exception e)
        {
            LoggerService.Warning("An error has occured while adding friends: " + e.Message);
            return false;
        }
    }

    /// <summary>Asks the server to remove these users from the friends; nothing to wait for.</summary>
    public void DeleteFriendsAsync(IEnumerable<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (Connected())
        {
            var list = ids.ToArray();
            _ = Logged(NakamaController.WithSessionAsync((client, session) => client.DeleteFriendsAsync(session, list)), "deleting friends");
        }
    }

    public async void OnConnected() => await Logged(UpdateFriendsAsync(), "refreshing friends").ConfigureAwait(true);

    /// <summary>One refresh; while not connected the list stays as it was.</summary>
    public async Task UpdateFriendsAsync()
    {
        if (!Connected())
        {
            return;
        }

        var reply = await NakamaController.WithSessionAsync(static (client, session) => client.ListFriendsAsync(session, MutualFriends, FriendLimit, null)).ConfigureAwait(true);
        if (reply is not null)
        {
            _friends.Clear();
            _friends.AddRange(reply.Friends ?? []);
        }
    }

    public void OnDestroy() => NakamaController.OnConnected -= OnConnected;

    private static bool Connected() =>
        NakamaController.Connection == NakamaConnection.Connected && NakamaController.Client is not null && NakamaController.Session is not null;

    private static async Task Logged(Task work, string what)
    {
        try
        {
            await work.ConfigureAwait(true);
        }
        catch (Exception e)
        {
            if (NakamaController.IsNewFailure(what, e, out var reason))
            {
                LoggerService.Warning("An error has occured while " + what + ": " + reason);
            }
        }
    }
}
