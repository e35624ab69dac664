/*
 * Stands in for both the account and its user: User returns this same object, so
 * account.User.Username gives the constructor's name. Only the username and the metadata vary
 * between instances; everything else is a fixed, mostly empty value. Metadata and Wallet default
 * to "{}", so code that parses them as JSON gets an empty object, not a parse error.
 */
using Nakama;

namespace Warhost.Game.Tests.Backend;

/// <summary>An account as the client library hands it over, for tests that set one without a server.</summary>
internal sealed class FakeAccount(string username, string metadata = "{}") : IApiAccount, IApiUser
{
    public string CustomId => "";

    public IEnumerable<IApiAccountDevice> Devices => [];

    public string DisableTime => "";

    public string Email => "";

    public IApiUser User => this;

    public string VerifyTime => "";

    public string Wallet => "{}";

    public string AppleId => "";

    public string AvatarUrl => "";

    public string CreateTime => "";

    public string DisplayName => "";

    public int EdgeCount => 0;

    public string FacebookId => "";

    public string FacebookInstantGameId => "";

    public string GamecenterId => "";

    public string GoogleId => "";

    public string Id => "user-1";

    public string LangTag => "en";

    public string Location => "";

    public string Metadata => metadata;

    public bool Online => false;

    public string SteamId => "";

    public string Timezone => "";

    public string UpdateTime => "";

    public string Username => username;
}
