/*
 * Ties the social SDK's callbacks to the game-server account held by NakamaController.
 * Construction starts the SDK, and a player found logged in goes through the friend import and
 * then the profile query, whose answer may update the account's name and avatar. FBLogin reaches
 * the same query after a successful link; after a Conflict answer MigrateDeviceIdAsync can move
 * the device to the owning account. Server errors are caught and logged, and OnDestroy has to run
 * to drop the static pause subscription.
 */
using System.Net;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Engine;

namespace Warhost.Backend.Social;

/// <summary>
/// Connects the game-server account with the player's social-network account: login with read permissions, linking
/// the identity (importing friends), keeping the display name and avatar in step with the profile, and moving this
/// device to the account an identity already belongs to. On the desktop the SDK says sign-in is not available.
/// </summary>
public sealed class FacebookManager : IService
{
    /// <summary>
    /// The fields asked for here are the keys OnReceivedUpdatedFacebookInfo reads, so both change
    /// together.
    /// </summary>
    public const string ProfileQuery = "/me?fields=picture,name";

    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "user_friends"];

    private readonly ISocialSdk _sdk;
    private readonly Func<ISession, Task> _switchSession;

    /// <param name="sdk">The social-network SDK.</param>
    /// <param name="switchSession">Moves this device to the account of a new session and makes it current.</param>
    public FacebookManager(ISocialSdk sdk, Func<ISession, Task>? switchSession = null)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _switchSession = switchSession ?? NakamaController.SwitchSessionAndMigrateDeviceIdAsync;
        MonoBehaviorEvents.OnApplicationPauseEvent += OnApplicationPause;
        // Comes after both fields are set, as Init may call InitCallback before it returns, which
        // the desktop SDK does.
        InitFacebook();
    }

    /// <summary>Raised after a successful link.</summary>
    public event Action? OnFacebookLinked;

    /// <summary>
    /// Runs at construction and on each resume: an initialised SDK only gets its activation call,
    /// any other is asked to initialise again.
    /// </summary>
    public void InitFacebook()
    {
        if (_sdk.IsInitialized)
        {
            _sdk.ActivateApp();
        }
        else
        {
            _sdk.Init(InitCallback, OnGameShown);
        }
    }

    public void InitCallback()
    {
        // The callback also comes when initialisation did not succeed, so the flag decides; on the
        // desktop it stays false and only the Unavailable text is logged.
        if (!_sdk.IsInitialized)
        {
            LoggerService.Info(_sdk.Unavailable ?? "Failed to Initialize the Facebook SDK");
            return;
        }

        _sdk.ActivateApp();
        if (_sdk.IsLoggedIn && _sdk.AccessToken is not null)
        {
            _ = UpdateFacebookInfo();
        }
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
        {
            InitFacebook();
        }
    }

    /// <summary>Logs in and links the identity to the current account; the callback gets how it ended.</summary>
    public void FBLogin(Action<FacebookResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_sdk.IsInitialized)
        {
            LoggerService.Error(_sdk.Unavailable ?? "FB SDK is not initialized yet");
            // The callback runs before FBLogin returns here, so the caller must be ready for an
            // answer within its own call.
            callback(FacebookResponse.NotInitialized);
            return;
        }

        _sdk.LogInWithReadPermissions(ReadPermissions, result => _ = OnLogin(result, callback));
    }

    /// <summary>Moves this device to the account that owns the logged-in identity; true when it moved.</summary>
    public async Task<bool> MigrateDeviceIdAsync()
    {
        if (_sdk.AccessToken is not { } token)
        {
            LoggerService.Warning("Missing FB token, log into FB first");
            return false;
        }

        try
        {
            var client = NakamaController.Client ?? throw new InvalidOperationException("The backend client has no game server.");
            // With create false an identity that no account owns makes this fail instead of
            // creating a new account, and the catch below answers false.
            var session = await client.AuthenticateFacebookAsync(token, null, create: false, import: true).ConfigureAwait(true);
            LoggerService.Info("Facebook authenticated");
            await _switchSession(session).ConfigureAwait(true);
            LoggerService.Info("Device successfully migrated");
            return true;
        }
        catch (Exception e)
        {
            LoggerService.Warning("An error has occured while linking dummy guid to local account: " + e.Message);
            return false;
        }
    }

    /// <summary>At start-up with a logged-in player: imports the friends once a session exists and reads the profile.</summary>
    public async Task UpdateFacebookInfo()
    {
        // The session can arrive after the SDK is ready, so the token is read only after the wait,
        // when it may have changed.
        await FrameWait.Until(static () => NakamaController.Session is not null).ConfigureAwait(true);
        if (_sdk.AccessToken is { } token && NakamaController.Client is not null)
        {
            try
            {
                await NakamaController.WithSessionAsync((client, session) => client.ImportFacebookFriendsAsync(session, token, reset: false)).ConfigureAwait(true);
            }
            catch (Exception e)
            {
                // A failed import does not end the method: the profile query below still runs.
                LoggerService.Warning("An error has occured while importing Facebook friends: " + e.Message);
            }
        }

        _sdk.GraphRequest(ProfileQuery, OnReceivedUpdatedFacebookInfo);
    }

    /// <summary>Takes the profile's name and picture into the account when they changed.</summary>
    [FormerName("OnRecievedUpdatedFacebookInfo")]
    public void OnReceivedUpdatedFacebookInfo(SocialGraphResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Error is not null || result.ResultDictionary is not { } profile || NakamaController.Account?.User is not { } user)
        {
            return;
        }

        var avatar = user.AvatarUrl;
        var name = user.DisplayName;
        // The picture address sits two levels down, as picture, data, url; each step is
        // type-checked, so an answer of another shape leaves the avatar as it is.
        if (profile.GetValueOrDefault("picture") is IReadOnlyDictionary<string, object?> picture
            && picture.GetValueOrDefault("data") is IReadOnlyDictionary<string, object?> data
            && data.GetValueOrDefault("url") is string url && url != avatar)
        {
            avatar = url;
        }

        if (profile.GetValueOrDefault("name") is string profileName && profileName != name)
        {
            name = profileName;
        }
        else if (avatar == user.AvatarUrl)
        {
            // Reached only when the name is missing or unchanged, so an unchanged avatar means
            // nothing to send. With the same name and a new picture the code falls through and
            // sends the old name with the new address; a new name is sent even if the picture is
            // the same.
            return;
        }

        if (NakamaController.Client is not null && NakamaController.Session is not null)
        {
            _ = UpdateAccount(user.Username, name, avatar);
        }
    }

    /// <summary>Whether the social network can be reached; the desktop has no sign-in to reach.</summary>
    public void CanConnectToFB(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(_sdk.Unavailable is null);
    }

    public void CallFBLogout() => _sdk.LogOut();

    /// <summary>
    /// The pause event is static, so without this it would keep the manager alive and go on calling
    /// InitFacebook.
    /// </summary>
    public void OnDestroy() => MonoBehaviorEvents.OnApplicationPauseEvent -= OnApplicationPause;

    private static void OnGameShown(bool isGameShown)
    {
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.Clock.TimeScale = isGameShown ? 1f : 0f;
        }
    }

    private static async Task UpdateAccount(string username, string displayName, string avatarUrl)
    {
        try
        {
            await NakamaController.WithSessionAsync((client, session) => client.UpdateAccountAsync(session, username, displayName, avatarUrl)).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            LoggerService.Warning("An error has occured while updating the account from Facebook: " + e.Message);
        }
    }

    private async Task OnLogin(SocialLoginResult result, Action<FacebookResponse> callback)
    {
        if (!result.LoggedIn)
        {
            // Cancelling is tested first, so a cancelled login is not answered as Error even if an
            // error text came with it.
            if (result.Cancelled)
            {
                LoggerService.Error("Facebook login canceled");
                callback(FacebookResponse.Cancelled);
            }
            else if (string.IsNullOrWhiteSpace(result.Error))
            {
                LoggerService.Error("Facebook login failed with no error message");
                callback(FacebookResponse.Error);
            }
            else
            {
                LoggerService.Error("Facebook login failed with error: " + result.Error);
                callback(FacebookResponse.Error);
            }

            return;
        }

        try
        {
            // Throwing here lands in the last catch below, so a missing session is answered as
            // Error.
            _ = NakamaController.Session ?? throw new InvalidOperationException("There is no game-server session to link to.");
            var token = _sdk.AccessToken!;
            await NakamaController.WithSessionAsync((client, session) => client.LinkFacebookAsync(session, token, import: true)).ConfigureAwait(true);
        }
        catch (ApiResponseException e) when (e.StatusCode == (long)HttpStatusCode.Conflict)
        {
            // The filter takes only status 409, an identity that belongs to another account; it
            // must stay ahead of the unfiltered ApiResponseException catch, which would answer
            // Error instead.
            LoggerService.Warning("This Facebook account has already been linked to another account: " + e.Message);
            callback(FacebookResponse.Conflict);
            return;
        }
        catch (ApiResponseException e)
        {
            LoggerService.Warning("An error has occured reaching Nakama server; message: " + e.Message);
            callback(FacebookResponse.Error);
            return;
        }
        catch (Exception e)
        {
            LoggerService.Error("An error has occured while connection with Facebook; message: " + e.Message);
            callback(FacebookResponse.Error);
            return;
        }

        // Listeners hear of the link before the caller's callback does; the profile query comes
        // last, so neither may expect the new name or avatar yet.
        OnFacebookLinked?.Invoke();
        callback(FacebookResponse.Linked);
        _sdk.GraphRequest(ProfileQuery, OnReceivedUpdatedFacebookInfo);
    }
}
