using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Backend;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Server;

/// <summary>The game started against no server: start-up does not wait for it, and the game saves locally.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class OfflineStartupTests
{
    [Theory]
    [InlineData(ServerMode.Down)]
    [InlineData(ServerMode.ErrorStatus)]
    public async Task Start_up_finishes_without_the_server_and_the_game_saves_offline(ServerMode mode)
    {
        using var f = new ServerSaveFixture();
        f.Server.Mode = mode;
        using var host = TestHost.Create();
        var startup = host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();

        // A time-out that never ends: start-up must end on the failed first attempt, not on the wait.
        ServicesManager.Delete<NakamaController>();
        var task = new NakamaStartupTask { CreateController = p => f.MakeController(p), Delay = static _ => new TaskCompletionSource().Task };
        var run = GameServerStartup.RunAsync(startup, task, showChooser: null);
        host.RunUntil(() => startup.startUpDone, maxFrames: 2_000, sleepMsPerFrame: 1);

        Assert.True(startup.startUpDone);
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(LoadPlayerDataWithMigrationStartupTask.Path.Offline, (await run)!.Path);

        startup.playerData.SuccessionCount.Value = 3;
        host.RunFrames(1);
        Assert.Equal(3, Util.SaveDataManager.GetLocalData("common")!["SuccessionCount"]!.GetValue<int>());
    }
}
