using Nakama;
using Online;
using Pellwick.Services;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Logging;

namespace Pellwick;

/// <summary>
/// The authentication flow: a still valid session is kept; otherwise the providers are tried in order, the first
/// that signs in gives the session and the ones tried before it are linked to that account. One run at a time:
/// callers arriving during a run wait for it, checking once per frame.
/// </summary>
public partial class NakamaController
{
    /// <summary>The key the session token was kept under. The token is no longer stored anywhere: nothing reads it back.</summary>
    public const string SessionAuthTokenKey = "nakama.session";

    private static volatile bool _Authenticating;
    private static volatile bool _AuthenticatedOnceThisSession;
    private static string? _AuthToken;
    private static Task? _authRun;

    // Set for the awaited calls of one sign-in run, so a provider's own calls use the new session as it stands.
    private static readonly AsyncLocal<bool> InAuthRun = new();

    /// <summary>A session this close to its expiry is renewed before the next call, so no call goes out on a token about to lapse.</summary>
    public static readonly TimeSpan SessionRenewMargin = TimeSpan.FromSeconds(10);

    /// <summary>Raised after each successful authentication.</summary>
    public static event Action? OnAuthenticated;

    /// <summary>Raised when an authentication created a new account, before <see cref="OnAuthenticated"/>.</summary>
    public static event Action? OnNewAccountCreated;

    /// <summary>True when no authentication is running.</summary>
    public static bool AuthenticationComplete => !_Authenticating;

    /// <summary>Signed in since the start or the last pause, reachable, and the session not expired.</summary>
    public static bool SessionIsValid =>
        _AuthenticatedOnceThisSession && InternetConnection && Session is { } session && !session.HasExpired(WallClock.UtcNow());

    /// <summary>
    /// The current session's token, held in memory only: a new run always signs in anew, so a stored copy would be
    /// a credential on disk that nothing reads.
    /// </summary>
    public static string? AuthToken
    {
        get => _AuthToken;
        set => _AuthToken = value;
    }

    /// <summary>
    /// Makes sure of a session; <paramref name="providers"/> null means the device id alone. A session that has
    /// expired or will within <see cref="SessionRenewMargin"/> is renewed with its refresh token while that lasts;
    /// otherwise (or when the server refuses the renewal) the providers sign in again.
    /// </summary>
    public static async Task AuthFlow(List<IAuthProvider>? providers)
    {
        if (SessionIsValid && !ExpiresSoon(Session!))
        {
            return;
        }

        if (_Authenticating)
        {
            await WaitForAuthentication().ConfigureAwait(true);
            return;
        }

        try
        {
            var run = RenewOrAuthenticate(providers);
            _authRun = run;
            await run.ConfigureAwait(true);
        }
        catch (Exception)
        {
            if (!InternetConnection)
            {
                Connection = NakamaConnection.Offline;
            }

            throw;
        }
    }

    /// <summary>
    /// Runs one call that needs the session: the session is renewed or signed in again first when it has expired
    /// or is about to, and when the server answers 401 (it no longer knows the token: a restart, a revoked
    /// session) the device signs in again and the call is made once more. Other errors reach the caller.
    /// </summary>
    public static async Task<T> WithSessionAsync<T>(Func<IClient, ISession, Task<T>> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var client = Client ?? throw new InvalidOperationException("The backend client has no game server.");

        // Inside a sign-in (a provider linking itself) the new session is the one to use, as it stands.
        if (InAuthRun.Value)
        {
            return await call(client, Session ?? throw new InvalidOperationException("There is no session.")).ConfigureAwait(true);
        }

        var session = await AuthenticatedSessionAsync().ConfigureAwait(true);
        try
        {
            return await call(client, session).ConfigureAwait(true);
        }
        catch (Exception e) when (IsUnauthorized(e))
        {
            Log.Info(LogCategory, "The server refused the session; signing in again and trying once more.");
            _AuthenticatedOnceThisSession = false;
            session = await AuthenticatedSessionAsync().ConfigureAwait(true);
            return await call(client, session).ConfigureAwait(true);
        }
    }

    /// <inheritdoc cref="WithSessionAsync{T}(Func{IClient, ISession, Task{T}})"/>
    public static Task WithSessionAsync(Func<IClient, ISession, Task> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        return WithSessionAsync<bool>(async (client, session) =>
        {
            await call(client, session).ConfigureAwait(true);
            return true;
        });
    }

    /// <summary>Whether an error is the server's 401: the session token is not (or no longer) valid.</summary>
    public static bool IsUnauthorized(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        while (e is not ApiResponseException && e.InnerException is { } inner)
        {
            e = inner;
        }

        return e is ApiResponseException { StatusCode: 401 };
    }

    /// <summary>The session after the authentication flow; raises when no provider could sign in.</summary>
    public static async Task<ISession> AuthenticatedSessionAsync()
    {
        await AuthFlow(null).ConfigureAwait(true);
        return Session ?? throw new InvalidOperationException("No session: the game server could not be signed in to.");
    }

    /// <summary>One authentication run over the providers in order.</summary>
    public static async Task Authenticate(List<IAuthProvider>? providers)
    {
        _Authenticating = true;
        InAuthRun.Value = true;
        try
        {
            providers ??= [new DeviceAuth()];
            var response = new AuthenticationResponseData(AuthenticationResponse.Error, null);
            var winner = -1;
            for (var i = 0; i < providers.Count; i++)
            {
                response = await providers[i].AuthenticateAsync().ConfigureAwait(true);
                if (response.responseCode != AuthenticationResponse.Error && response.session is not null)
                {
                    LoggerService.Info("Authenticated with " + providers[i].GetType().Name);
                    winner = i;
                    break;
                }
            }

            if (winner < 0)
            {
                return;
            }

            var session = response.session!;
            Session = session;
            for (var i = winner - 1; i >= 0; i--)
            {
                if (await providers[i].LinkProvider(session).ConfigureAwait(true) == LinkProviderResponse.Linked)
                {
                    LoggerService.Info("Linked provider to session " + providers[i].GetType().Name);
                }
            }

            if (response.responseCode == AuthenticationResponse.NewAccountCreated)
            {
                OnNewAccountCreated?.Invoke();
            }

            AuthToken = session.AuthToken;
            _AuthenticatedOnceThisSession = true;
            OnAuthenticated?.Invoke();
        }
        finally
        {
            _Authenticating = false;
        }
    }

    /// <summary>
    /// A session renewal when the refresh token still holds (and this run has signed in since its last pause),
    /// otherwise a sign-in with the providers. A refused or failed renewal falls back to signing in.
    /// </summary>
    private static async Task RenewOrAuthenticate(List<IAuthProvider>? providers)
    {
        if (_AuthenticatedOnceThisSession && InternetConnection && Client is { } client && Session is { RefreshToken.Length: > 0 } session
            && !session.HasRefreshExpired(WallClock.UtcNow() + SessionRenewMargin))
        {
            _Authenticating = true;
            try
            {
                var renewed = await client.SessionRefreshAsync(session).ConfigureAwait(true);
                Session = renewed;
                AuthToken = renewed.AuthToken;
                Log.Info(LogCategory, "Session renewed.");
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Info(LogCategory, "The session could not be renewed (" + Describe(e) + "); signing in again.");
            }
            finally
            {
                _Authenticating = false;
            }
        }

        await Authenticate(providers).ConfigureAwait(true);
    }

    private static bool ExpiresSoon(ISession session) => session.HasExpired(WallClock.UtcNow() + SessionRenewMargin);

    /// <summary>
    /// Waits for the running authentication: on the main thread by checking once per frame; elsewhere (no frame
    /// loop) by awaiting the run itself. Its outcome is not looked at.
    /// </summary>
    private static async Task WaitForAuthentication()
    {
        if (EngineHost.HasCurrent && EngineHost.Current.MainThread.IsMainThread)
        {
            await FrameWait.Until(static () => AuthenticationComplete).ConfigureAwait(true);
            return;
        }

        if (_authRun is { } run)
        {
            try
            {
                await run.ConfigureAwait(true);
            }
            catch (Exception)
            {
                // The run's own caller handles its error.
            }
        }
    }
}
