/*
 * Runs the composed game against an in-memory server and moves its clock past two expiries in
 * turn. After 61 seconds a rename has to go through on a refreshed session, and after two more
 * hours a save has to reach storage by way of a new device sign-in.
 */
using Pellwick;
using Warhost.Battle;
using Warhost.Player;
using Warhost.Services;
using Warhost.TestSupport;

namespace Warhost.Tests;

/// <summary>Calls made long after sign-in, once the server's session token has expired, as a stock server's does after 60 s.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class SessionRenewalTests
{
    [Fact]
    public void A_rename_and_a_save_after_the_token_expired_renew_the_session_and_go_through()
    {
        var server = new InMemoryGameServer();
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });
        game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);
        game.RunUntil(() => server.Count("PUT /v2/storage") > 0);

        // One second over the token's 60 s, yet well inside the refresh token's hour, so a refresh
        // is enough here.
        game.Advance(TimeSpan.FromSeconds(61));
        (bool Ok, string Shown)? renamed = null;
        // The task is dropped because the callback carries the result: renamed stays null until
        // the answer comes.
        _ = NameAndColorRules.RenameAsync("Rowan", CensorWordsTools.It, ResourceManager.It!, (ok, shown) => renamed = (ok, shown));
        game.RunUntil(() => renamed is not null);

        Assert.Equal((true, "Rowan"), renamed);
        Assert.Equal("Rowan", server.AccountOf(server.Devices.Single())!["username"]!.GetValue<string>());
        Assert.True(server.Count("POST /v2/account/session/refresh") >= 1);

        // Past the refresh token's hour too: the device signs in again by itself.
        var signIns = server.Count("POST /v2/account/authenticate/device");
        game.Advance(TimeSpan.FromHours(2));
        var writes = server.Count("PUT /v2/storage");
        game.App.Startup.playerData.GoldCount.Value += 5;
        game.Frames(2);
        // Losing focus sends the changed gold at once instead of at the next opening of the 15 s
        // gate.
        game.Focus(false);
        game.RunUntil(() => server.Count("PUT /v2/storage") > writes);
        Assert.True(server.Count("POST /v2/account/authenticate/device") > signIns);
        Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
    }
}
