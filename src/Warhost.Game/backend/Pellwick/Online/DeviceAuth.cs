using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.Engine.Logging;

namespace Online;

/// <summary>
/// Signs in by this installation's device id and creates the account the first time the server does not know the
/// device. The id and the session token never reach a log.
/// </summary>
public sealed class DeviceAuth : IAuthProvider
{
    private const string LogCategory = "Backend";

    // The sign-in's failures share one reason: a dead server is said once, not at every attempt.
    private const string SignIn = "sign-in";

    public async Task<AuthenticationResponseData> AuthenticateAsync()
    {
        var response = new AuthenticationResponseData(AuthenticationResponse.Error, null);
        try
        {
            var client = NakamaController.Client ?? throw new InvalidOperationException("The backend client has no game server.");
            var session = await client.AuthenticateDeviceAsync(NakamaController.GetDeviceId(), username: null, create: false).ConfigureAwait(true);
            NakamaController.ClearFailure(SignIn);
            LoggerService.Info("Authenticated by device id");
            return new AuthenticationResponseData(AuthenticationResponse.Authenticated, session);
        }
        catch (ApiResponseException e) when (e.StatusCode == 404)
        {
            LoggerService.Info("Couldn't find DeviceId in database, creating new user; message: " + e.Message);
            if (await CreateAccountAsync().ConfigureAwait(true) is { } created)
            {
                response = new AuthenticationResponseData(AuthenticationResponse.NewAccountCreated, created);
            }
        }
        catch (ApiResponseException e)
        {
            if (NakamaController.IsNewFailure(SignIn, e, out var reason))
            {
                LoggerService.Error("An error has occured reaching Nakama server; message: " + reason);
            }
        }
        catch (Exception e)
        {
            if (!NakamaController.InternetConnection)
            {
                NakamaController.Connection = NakamaConnection.Offline;
            }

            if (NakamaController.IsNewFailure(SignIn, e, out var reason))
            {
                LoggerService.Error("Couldn't connect to Nakama server; message: " + reason);
            }
        }

        return response;
    }

    /// <summary>Signs in by device id with account creation; none on any error.</summary>
    public async Task<ISession?> CreateAccountAsync()
    {
        try
        {
            var client = NakamaController.Client ?? throw new InvalidOperationException("The backend client has no game server.");
            var session = await client.AuthenticateDeviceAsync(NakamaController.GetDeviceId(), username: null, create: true).ConfigureAwait(true);
            NakamaController.ClearFailure(SignIn);
            return session;
        }
        catch (Exception e)
        {
            if (NakamaController.IsNewFailure(SignIn, e, out var reason))
            {
                LoggerService.Error("Couldn't create account using DeviceId; message: " + reason);
            }

            return null;
        }
    }

    /// <summary>
    /// Adds the device id to the account of <paramref name="session"/>. Error without sending anything when the
    /// account cannot be read or already lists this device; a failed request raises only when the device has no
    /// internet (after going Offline).
    /// </summary>
    public async Task<LinkProviderResponse> LinkProvider(ISession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var deviceId = NakamaController.GetDeviceId();
        if (await NakamaController.GetAccountAsync().ConfigureAwait(true) is not { } account)
        {
            return LinkProviderResponse.Error;
        }

        if (account.Devices?.Any(d => d.Id == deviceId) == true)
        {
            return LinkProviderResponse.Error;
        }

        try
        {
            var client = NakamaController.Client ?? throw new InvalidOperationException("The backend client has no game server.");
            await client.LinkDeviceAsync(session, deviceId).ConfigureAwait(true);
            return LinkProviderResponse.Linked;
        }
        catch (Exception e)
        {
            if (!NakamaController.InternetConnection)
            {
                NakamaController.Connection = NakamaConnection.Offline;
                throw;
            }

            Log.Warning(LogCategory, "NAKAMA :: LinkDeviceAsync Failed :: " + e.Message);
            return LinkProviderResponse.Error;
        }
    }

    public Task UnlinkProvider(ISession session) => Task.CompletedTask;
}
