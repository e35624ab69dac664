using Nakama;
using Online;
using Pellwick.Services;
using Warhost.Config;
using Warhost.Engine;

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

    /// <summary>Makes sure of a session; <paramref name="providers"/> null means the device id alone.</summary>
    public static async Task AuthFlow(List<IAuthProvider>? providers)
    {
        if (SessionIsValid)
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
            var run = Authenticate(providers);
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
