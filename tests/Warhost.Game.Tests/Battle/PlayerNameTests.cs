/*
 * Checks that a rename goes through the backend before it reaches the stored preference, the first
 * entry of the name list and the change event. A fake controller put into the service registry
 * records each request and answers with a fixed result. The registry, account and event are static
 * and outlive a test, so the theory restores them in its finally block.
 */
using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.Battle;
using Warhost.Player;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class PlayerNameTests
{
    private sealed class FakeBackend(bool succeeds) : NakamaController
    {
        public List<string> Renames { get; } = [];

        public override Task<bool> UpdateAccountAsync(string username)
        {
            // Recorded before the answer, so a refused rename is listed too.
            Renames.Add(username);
            return Task.FromResult(succeeds);
        }
    }

    [Theory]
    [InlineData("Rowan", true, true)]
    [InlineData("Rowan", false, false)]
    [InlineData("Old", false, true)] // the account's own name needs no rename
    public async Task Renaming_goes_through_the_backend_and_applies_only_on_success(string name, bool backendSucceeds, bool applied)
    {
        using var battle = new BattleFixture();
        var backend = new FakeBackend(backendSucceeds);
        ServicesManager.Replace<NakamaController>(backend);
        NakamaController.Account = new Backend.FakeAccount("Old");
        var raised = 0;
        void OnChange() => raised++;
        NameAndColorRules.PlayerNameChange += OnChange;
        try
        {
            // Read before the rename, as the failing case must find this same name still in place.
            var stored = battle.Host.Preferences.GetString(ResourceManager.LocalPlayerNameKey, "");
            // Starts as null so that a callback that never comes differs from one that reports
            // false.
            bool? result = null;
            await battle.Manager.SetLocalPlayerNameAsync(name, ok => result = ok);

            Assert.Equal(applied, result);
            Assert.Equal(name == "Old" ? [] : [name], backend.Renames);
            Assert.Equal(applied ? name : stored, battle.Host.Preferences.GetString(ResourceManager.LocalPlayerNameKey, ""));
            Assert.Equal(applied ? name : stored, battle.Manager.PlayerNameList[0]!.nick_name);
            // Listeners hear of an applied name exactly once and of a refused one not at all.
            Assert.Equal(applied ? 1 : 0, raised);
        }
        finally
        {
            NameAndColorRules.PlayerNameChange -= OnChange;
            ServicesManager.Delete<NakamaController>();
            NakamaController.Account = null;
        }
    }

    [Fact]
    public async Task Without_a_backend_nothing_happens_and_no_callback_comes()
    {
        using var battle = new BattleFixture();
        var called = false;
        await battle.Manager.SetLocalPlayerNameAsync("Rowan", _ => called = true);
        Assert.False(called);
    }
}
