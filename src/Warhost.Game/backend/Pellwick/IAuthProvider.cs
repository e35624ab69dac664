using Nakama;

namespace Pellwick;

public enum AuthenticationResponse
{
    Authenticated = 0,
    Error = 1,
    NewAccountCreated = 2,
}

public enum LinkProviderResponse
{
    Linked = 0,
    Error = 1,
    Conflict = 2,
}

/// <summary>The outcome of one provider's sign-in; the session is present unless the code is Error.</summary>
#pragma warning disable IDE1006 // The field names are the record's established names.
public readonly record struct AuthenticationResponseData(AuthenticationResponse responseCode, ISession? session);
#pragma warning restore IDE1006

/// <summary>
/// One way of signing in to the game server. Ordinary failures (no network, unknown identity, identity unavailable)
/// answer Error instead of throwing. A provider never relies on the controller's current session, which may be
/// missing or stale.
/// </summary>
public interface IAuthProvider
{
    Task<AuthenticationResponseData> AuthenticateAsync();

    /// <summary>Attaches this identity to the account of <paramref name="session"/>.</summary>
    Task<LinkProviderResponse> LinkProvider(ISession session);

    Task UnlinkProvider(ISession session);
}
