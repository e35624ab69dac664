/*
 * Exchanges a Game Center identity signature for a backend session, or adds that identity to, or
 * removes it from, the account of a session the caller already holds. Each operation first awaits
 * a signature and stops early when none comes back; only then does it take the shared client from
 * NakamaController and send the signature's fields, with the time turned into text by Timestamp.
 * Exceptions from the client step are caught here and become a result value or a log line. The
 * class keeps no state, so the operations need no set order among themselves.
 */
using System.Globalization;
using Nakama;
using Pellwick;
using Pellwick.Services;

namespace Online;

/// <summary>
/// Signs in by the Game Center identity signature. No provider list of the game holds it; where Game Center is
/// missing (the desktop) every operation reports that no signature came back. Nothing that identifies the player
/// is logged.
/// </summary>
public sealed class GameCenterAuth : IAuthProvider
{
    public async Task<AuthenticationResponseData> AuthenticateAsync()
    {
        // Both failure exits return this one response, an Error without a session.
        var response = new AuthenticationResponseData(AuthenticationResponse.Error, null);
        if (await GameCenter.SignInAsync().ConfigureAwait(true) is not { } sig)
        {
            LoggerService.Info("Authenticate GameCenter FAILED :: No game center signature returned.");
            return response;
        }

        try
        {
            // Thrown inside the try on purpose: a missing client ends in the catch below as an
            // Error response and does not reach the caller.
            var client = NakamaController.Client ?? throw new InvalidOperationException("The backend client has no game server.");
            // With create false the server makes no account for an unknown identity; the call
            // fails and the result is Error.
            var session = await client.AuthenticateGameCenterAsync(
                sig.bundleId, sig.playerId, sig.publicKeyUrl, sig.salt, sig.signature, Timestamp(sig), username: null, create: false).ConfigureAwait(true);
            return new AuthenticationResponseData(AuthenticationResponse.Authenticated, session);
        }
        catch (Exception e)
        {
            LoggerService.Info(e.Message);
            return response;
        }
    }

    /// <summary>Linked, Conflict when the identity belongs to another account (409), Error otherwise.</summary>
    public async Task<LinkProviderResponse> LinkProvider(ISession session)
    {
        // Stands outside the try, so a null session faults the returned task instead of giving
        // Error.
        ArgumentNullException.ThrowIfNull(session);
        if (await GameCenter.SignInAsync().ConfigureAwait(true) is not { } sig)
        {
            LoggerService.Info("Link GameCenter FAILED :: No game center signature returned.");
            return LinkProviderResponse.Error;
        }

        try
        {
            var client = NakamaController.Client ?? throw new InvalidOperationException("The backend client has no game server.");
            await client.LinkGameCenterAsync(session, sig.bundleId, sig.playerId, sig.publicKeyUrl, sig.salt, sig.signature, Timestamp(sig)).ConfigureAwait(true);
            return LinkProviderResponse.Linked;
        }
        catch (ApiResponseException e)
        {
            // Takes only failures the server answered with a status: 409 gives Conflict, while
            // 401, say, gives Error. Others, such as a missing client, fall to the next catch and
            // are logged.
            return e.StatusCode == 409 ? LinkProviderResponse.Conflict : LinkProviderResponse.Error;
        }
        catch (Exception e)
        {
            LoggerService.Error(e.Message);
            return LinkProviderResponse.Error;
        }
    }

    /// <summary>
    /// Completes normally even when no signature came back or the server call failed, so completion
    /// alone does not prove that the identity was unlinked.
    /// </summary>
    public async Task UnlinkProvider(ISession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (await GameCenter.SignInAsync().ConfigureAwait(true) is not { } sig)
        {
            LoggerService.Info("Unlink GameCenter FAILED :: No game center signature returned.");
            return;
        }

        try
        {
            var client = NakamaController.Client ?? throw new InvalidOperationException("The backend client has no game server.");
            await client.UnlinkGameCenterAsync(session, sig.bundleId, sig.playerId, sig.publicKeyUrl, sig.salt, sig.signature, Timestamp(sig)).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            LoggerService.Error(e.Message);
        }
    }

    /// <summary>The signature time as the server wants it: decimal digits, no separators.</summary>
    internal static string Timestamp(GameCenter.Signature sig) => sig.timestamp.ToString(CultureInfo.InvariantCulture);
}
