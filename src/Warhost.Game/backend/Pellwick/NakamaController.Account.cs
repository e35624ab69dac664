using Nakama;
using Pellwick.Services;
using Warhost.Engine.Logging;

namespace Pellwick;

/// <summary>Account operations: renaming the account, server RPCs and moving this device to another account.</summary>
public partial class NakamaController
{
    /// <summary>Renames the backend account; true on success.</summary>
    public virtual Task<bool> UpdateAccountAsync(string username) => UpdateAccountAsync(username, null, null, null);

    /// <summary>
    /// Updates the account's names, picture and language (a null field is left as it is), then fetches the account
    /// again. True on success; a failure is logged as a warning and gives false.
    /// </summary>
    public async Task<bool> UpdateAccountAsync(string? username, string? displayName, string? avatarUrl, string? lang)
    {
        try
        {
            await WithSessionAsync((client, session) => client.UpdateAccountAsync(session, username, displayName, avatarUrl, lang)).ConfigureAwait(true);
            return await GetAccountAsync().ConfigureAwait(true) is not null;
        }
        catch (Exception e)
        {
            Log.Warning(LogCategory, "The account could not be updated: " + e.Message);
            return false;
        }
    }

    /// <summary>Calls a server function with the current session (renewed when due); errors reach the caller.</summary>
    public Task<IApiRpc> RpcAsync(string id, string? payload) =>
        WithSessionAsync((client, session) => payload is null ? client.RpcAsync(session, id) : client.RpcAsync(session, id, payload));

    /// <summary>
    /// Moves this device's id from the signed-in account to the account of <paramref name="newSession"/> (a social
    /// sign-in). The old account keeps a login under a dummy device id. Should a step fail, the device is linked
    /// back to the old account and the old session restored, so the device is never left without an account; the
    /// error then reaches the caller.
    /// </summary>
    public static async Task SwitchSessionAndMigrateDeviceIdAsync(ISession newSession)
    {
        ArgumentNullException.ThrowIfNull(newSession);
        var client = Client ?? throw new InvalidOperationException("The backend client has no game server.");
        var oldSession = Session ?? throw new InvalidOperationException("There is no session to move from.");
        var deviceId = GetDeviceId();
        var dummyId = deviceId + "_" + Guid.NewGuid().ToString("D");

        Session = newSession;
        AuthToken = newSession.AuthToken;
        _AuthenticatedOnceThisSession = true;

        // The socket still speaks for the old session: leaving the stream closes it, and the reconnect loop
        // connects again as the new account. No drop is asked for: this device stays the one playing.
        if (ServicesManager.Get<Warhost.Backend.Social.NakamaUserStreamService>() is { } stream)
        {
            stream.DisconnectFromStream(requestDrop: false);
        }

        var unlinked = false;
        try
        {
            await client.LinkDeviceAsync(oldSession, dummyId).ConfigureAwait(true);
            Log.Info(LogCategory, "DummyId linked");
            await client.UnlinkDeviceAsync(oldSession, deviceId).ConfigureAwait(true);
            unlinked = true;
            Log.Info(LogCategory, "Local id unlinked");
            await client.LinkDeviceAsync(newSession, deviceId).ConfigureAwait(true);
            Log.Info(LogCategory, "Local id linked. Migration successful");
        }
        catch (Exception e)
        {
            Log.Error(LogCategory, "Moving the device to the new account failed; it stays with its previous account: " + e.Message);
            if (unlinked)
            {
                try
                {
                    await client.LinkDeviceAsync(oldSession, deviceId).ConfigureAwait(true);
                }
                catch (Exception relink)
                {
                    // The dummy id still signs in to the old account; the device id signs in to a new one next time.
                    Log.Error(LogCategory, "The device could not be linked back to its previous account: " + relink.Message);
                }
            }

            Session = oldSession;
            AuthToken = oldSession.AuthToken;
            throw;
        }

        await GetAccountAsync().ConfigureAwait(true);
        Log.Info(LogCategory, "recieved new account");
    }
}
