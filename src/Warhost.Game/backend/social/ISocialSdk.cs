namespace Warhost.Backend.Social;

/// <summary>The social network's SDK: initialisation, login with read permissions, the access token and profile queries.</summary>
public interface ISocialSdk
{
    /// <summary>Why sign-in cannot be used on this platform; none where it can.</summary>
    string? Unavailable { get; }

    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The current access token; none when not logged in.</summary>
    string? AccessToken { get; }

    /// <summary>Initialises; <paramref name="onInitComplete"/> runs when done, <paramref name="onGameShown"/> tells whether the SDK's own screens left the game visible.</summary>
    void Init(Action onInitComplete, Action<bool> onGameShown);

    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done);

    /// <summary>A GET of the social network's graph, e.g. "/me?fields=picture,name".</summary>
    void GraphRequest(string query, Action<SocialGraphResult> done);

    void LogOut();
}

/// <summary>How a login ended: logged in, cancelled, or failed with the SDK's error text.</summary>
public sealed record SocialLoginResult(bool LoggedIn, bool Cancelled, string? Error);

/// <summary>A graph answer: the error text, or the parsed result.</summary>
public sealed record SocialGraphResult(string? Error, IReadOnlyDictionary<string, object?>? ResultDictionary);
