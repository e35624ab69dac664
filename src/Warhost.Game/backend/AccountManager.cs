using System.Text.Json;
using System.Text.Json.Nodes;
using Pellwick;
using Pellwick.Services;
using Warhost.Battle;
using Warhost.Config;

namespace Warhost.Backend;

/// <summary>
/// Makes sure the player's account is initialised on the server once ("init_account_data"), and afterwards keeps
/// the local player name equal to the account's user name. Runs after every account fetch. The request goes out at
/// most once per connection: a server that does not keep the metadata would otherwise be asked again on every
/// fetch, each answer bringing another fetch.
/// </summary>
public sealed class AccountManager : IService
{
    public const string InitAccountRpc = "init_account_data";

    private readonly Func<ResourceManager?> _names;
    private bool _sentThisConnection;

    // An account came before the game manager, which keeps the local name: it is set up once the manager is there.
    private bool _waitingForNames;

    public AccountManager(Func<ResourceManager?>? names = null)
    {
        _names = names ?? (static () => ResourceManager.It);
        NakamaController.OnGotAccount += OnGotAccountEvent;
        NakamaController.OnWentOffline += OnConnectionLost;
        NakamaController.OnDropped += OnConnectionLost;
    }

    public void OnDestroy()
    {
        NakamaController.OnGotAccount -= OnGotAccountEvent;
        NakamaController.OnWentOffline -= OnConnectionLost;
        NakamaController.OnDropped -= OnConnectionLost;
    }

    /// <summary>Initialises a new account, or brings the local name in line with an initialised one.</summary>
    public async Task OnGotAccount()
    {
        try
        {
            if (NakamaController.Account?.User is not { } user)
            {
                return;
            }

            if (_names() is not { } names)
            {
                _waitingForNames = true;
                return;
            }

            _waitingForNames = false;

            var metadata = AccountMetaData.Parse(user.Metadata);
            if (metadata.hasInitAccountData)
            {
                if (names.GetDefaultPlayerName() != user.Username)
                {
                    _ = names.SetLocalPlayerNameAsync(user.Username, static _ => { });
                }

                return;
            }

            if (_sentThisConnection)
            {
                LoggerService.Warning("The server did not keep the account's set-up; it is sent again on the next connection.");
                return;
            }

            var payload = new JsonObject
            {
                ["username"] = names.GetDefaultPlayerName(),
                ["lang"] = Utility.Device.SystemLanguage.ToString(),
                ["metadata"] = metadata.WithInitialised().ToJsonString(),
            };
            _sentThisConnection = true;
            try
            {
                var text = payload.ToJsonString();
                await NakamaController.WithSessionAsync((client, session) => client.RpcAsync(session, InitAccountRpc, text)).ConfigureAwait(true);
            }
            catch (Exception)
            {
                _sentThisConnection = false;
                throw;
            }

            await NakamaController.GetAccountAsync().ConfigureAwait(true);
        }
        catch (Exception e)
        {
            if (NakamaController.RpcFailureLine(InitAccountRpc, e) is { } line)
            {
                LoggerService.Warning("An error has occured while initializing account data: " + line);
            }
        }
    }

    /// <summary>The game manager is there: an account fetched before it is set up now.</summary>
    public void OnGameManagerReady()
    {
        if (_waitingForNames && _names() is not null)
        {
            OnGotAccountEvent();
        }
    }

    private void OnGotAccountEvent() => _ = OnGotAccount();

    private void OnConnectionLost() => _sentThisConnection = false;
}

/// <summary>
/// The account's metadata as the game reads it: whether the account was initialised and the player's tournament.
/// Fields the game does not know are kept when the record is written back.
/// </summary>
public sealed class AccountMetaData
{
    private readonly JsonObject _json;

    private AccountMetaData(JsonObject json) => _json = json;

#pragma warning disable IDE1006 // The names are the record's JSON keys.
    public bool hasInitAccountData => _json["hasInitAccountData"] is JsonValue v && v.TryGetValue(out bool b) && b;

    public string? tournamentID => _json["tournamentID"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public int tournamentIndex => _json["tournamentIndex"] is JsonValue v && v.TryGetValue(out int i) ? i : 0;
#pragma warning restore IDE1006

    /// <summary>The metadata text of an account; missing or empty text gives the defaults. Raises on text that is not a JSON object.</summary>
    public static AccountMetaData Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return new AccountMetaData([]);
        }

        return JsonNode.Parse(text) is JsonObject json
            ? new AccountMetaData(json)
            : throw new JsonException("The account metadata is not a JSON object.");
    }

    /// <summary>A copy marked initialised, every other field unchanged.</summary>
    public AccountMetaData WithInitialised()
    {
        var copy = (JsonObject)_json.DeepClone();
        copy["hasInitAccountData"] = true;
        copy["tournamentID"] ??= null;
        copy["tournamentIndex"] ??= 0;
        return new AccountMetaData(copy);
    }

    public string ToJsonString() => _json.ToJsonString();
}
