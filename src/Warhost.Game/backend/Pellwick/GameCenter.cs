using Online;
using Warhost.Engine.Logging;

namespace Pellwick;

/// <summary>
/// Game Center sign-in and the identity signature the game server checks. The desktop has no game-services
/// sign-in: nothing is signed in, and the signature request answers with the platform's failure.
/// </summary>
public static class GameCenter
{
    private const string LogCategory = "Backend";

    private static volatile bool _GameCenterLocalAuthSuccess;
    private static volatile bool _LocalAuthenticateCompleted;
    private static volatile bool _OnLocalAuthenticateResultCompleted;
    private static Signature? _GameCenterSig;

    /// <summary>The seven parts of an identity-verification signature.</summary>
#pragma warning disable IDE1006 // The field names are the platform's names.
    public sealed record Signature(string publicKeyUrl, ulong timestamp, string signature, string salt, string playerId, string alias, string bundleId);
#pragma warning restore IDE1006

    /// <summary>The platform's sign-in of the local player; the desktop has none, so only the signature request runs, and fails.</summary>
    public static IGameServicesSignIn Platform { get; set; } = new NoGameServices();

    /// <summary>Signs the local player in when needed and asks for a fresh signature; none when either fails.</summary>
    public static async Task<Signature?> SignInAsync()
    {
        _LocalAuthenticateCompleted = false;
        _OnLocalAuthenticateResultCompleted = false;
        if (Platform.NeedsSignIn)
        {
            Platform.SignIn(OnLocalAuthenticateResult);
            await FrameWait.Until(static () => _LocalAuthenticateCompleted).ConfigureAwait(true);
            if (!_GameCenterLocalAuthSuccess)
            {
                Log.Info(LogCategory, "Failed to authenticate with Game Center: _GameCenterLocalAuthSuccess == false");
                return null;
            }
        }

        GameCenterSignature.Generate(OnSucceeded, OnFailed);
        await FrameWait.Until(static () => _OnLocalAuthenticateResultCompleted).ConfigureAwait(true);
        if (_GameCenterSig is null)
        {
            Log.Info(LogCategory, "Failed to authenticate with Game Center: _GameCenterSig == null");
        }

        return _GameCenterSig;
    }

    /// <summary>Starts a sign-in or a signature request without waiting for it.</summary>
    public static void Process()
    {
        if (!Platform.NeedsSignIn)
        {
            GameCenterSignature.Generate(OnSucceeded, OnFailed);
        }
        else
        {
            Platform.SignIn(OnLocalAuthenticateResult);
        }
    }

    public static void OnLocalAuthenticateResult(bool success)
    {
        _GameCenterLocalAuthSuccess = success;
        if (!success)
        {
            Log.Info(LogCategory, "Local Authenticate failed.");
        }

        _LocalAuthenticateCompleted = true;
    }

    public static void OnSucceeded(string publicKeyUrl, ulong timestamp, string signature, string salt, string playerId, string alias, string bundleId)
    {
        _GameCenterSig = new Signature(publicKeyUrl, timestamp, signature, salt, playerId, alias, bundleId);
        _OnLocalAuthenticateResultCompleted = true;
    }

    public static void OnFailed(string reason)
    {
        Log.Info(LogCategory, "Failed to authenticate with Game Center: " + reason);
        _GameCenterSig = null;
        _OnLocalAuthenticateResultCompleted = true;
    }

    /// <summary>The platform's game-services sign-in of the local player.</summary>
    public interface IGameServicesSignIn
    {
        /// <summary>True while the local player still has to sign in.</summary>
        bool NeedsSignIn { get; }

        /// <summary>Starts the sign-in; the callback gets whether it worked.</summary>
        void SignIn(Action<bool> onResult);
    }

    /// <summary>The desktop: no game services and nothing to sign in to; a sign-in asked for anyway fails at once.</summary>
    private sealed class NoGameServices : IGameServicesSignIn
    {
        public bool NeedsSignIn => false;

        public void SignIn(Action<bool> onResult) => onResult(false);
    }
}
