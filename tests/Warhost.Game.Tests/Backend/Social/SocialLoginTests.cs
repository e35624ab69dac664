/*
 * Checks FacebookManager with the desktop's social SDK, where login has to end in a clear answer
 * and a log line without a request. Graph results are also handed straight to the manager to check
 * when a profile change is sent to the account. Both tests compare the server's request count with
 * the one taken after connecting.
 */
using Pellwick;
using Warhost.Backend.Social;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>Social login on the desktop, which has no SDK, and the profile update that sends only what changed.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class SocialLoginTests : IDisposable
{
    private readonly SocialFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void On_the_desktop_login_says_sign_in_is_not_available_and_nothing_reaches_the_server()
    {
        _f.Connect();
        // Connecting makes requests of its own, so the count is taken afterwards.
        var requests = _f.Server.Requests.Count;
        var manager = new FacebookManager(new DesktopSocialSdk());
        var answers = new List<FacebookResponse>();
        // Starts as true, so the check below passes only if the callback ran and answered false.
        var reachable = true;

        manager.FBLogin(answers.Add);
        manager.CanConnectToFB(r => reachable = r);
        Assert.False(_f.Await(manager.MigrateDeviceIdAsync()));
        // Log records wait in the main-thread queue until a frame runs.
        _f.Frames();

        Assert.Equal([FacebookResponse.NotInitialized], answers);
        Assert.False(reachable);
        Assert.Contains("Error: " + DesktopSocialSdk.NotAvailable, _f.Records.Lines);
        Assert.Contains("Warning: Missing FB token, log into FB first", _f.Records.Lines);
        Assert.Equal(requests, _f.Server.Requests.Count);
        manager.OnDestroy();
    }

    [Fact]
    public void A_profile_equal_to_the_account_sends_no_update()
    {
        _f.Connect();
        var manager = new FacebookManager(new DesktopSocialSdk());
        var user = NakamaController.Account!.User;
        var requests = _f.Server.Requests.Count;
        // Follows the nesting of a graph answer, where the picture's address is at picture, data,
        // url. Both values come from the account, so there is no difference to send.
        var same = new Dictionary<string, object?>
        {
            ["name"] = user.DisplayName,
            ["picture"] = new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["url"] = user.AvatarUrl } },
        };

        manager.OnReceivedUpdatedFacebookInfo(new SocialGraphResult(null, same));
        // Carries a new name together with an error, so the error alone must stop the update.
        manager.OnReceivedUpdatedFacebookInfo(new SocialGraphResult("failed", new Dictionary<string, object?> { ["name"] = "New" }));
        _f.Frames();
        Assert.Equal(requests, _f.Server.Requests.Count);

        manager.OnReceivedUpdatedFacebookInfo(new SocialGraphResult(null, new Dictionary<string, object?> { ["name"] = "New name" }));
        _f.RunUntil(() => _f.Server.Requests.Count > requests);
        // The old count is also the index of the first request made since, so this names the one
        // the new name caused.
        Assert.Equal("PUT /v2/account", _f.Server.Requests[requests]);
        manager.OnDestroy();
    }
}
