/*
 * Drives saving through the host's frame loop instead of calling the store: a test changes the
 * player data of a startup component, runs frames, then looks at what reached the file or the
 * server. Frames save nothing until FinishStartUp has been called, so both tests call it before
 * they expect a write. The first test follows the local file in the fixture's folder, the second
 * the write to a test server.
 */
using Util;
using Warhost.Backend;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Player;

[Collection(EngineHostCollection.Name)]
public sealed class SaveFrameStepTests : IDisposable
{
    private readonly SaveStoreFixture _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void Changes_wait_for_start_up_then_are_written_once_in_the_next_frame_and_a_quiet_frame_writes_nothing()
    {
        // The fixture sets this to true, which lets local saves go without start-up; the wait
        // under test needs it false.
        SaveDataManager.DontUseServer = false;
        using var host = TestHost.Create();
        var startup = host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
        var path = _store.FileOf("common");

        startup.playerData.SuccessionCount.Value = 4;
        startup.playerData.FailureCount.Value = 2;
        host.RunFrames(2);
        Assert.False(File.Exists(path));

        // Five minutes past the fixture's clock, so the TimeSpan read at the end can only come
        // from this frame's save.
        var later = SaveStoreFixture.Clock.AddMinutes(5);
        NetworkTime.It.SetTime(later);
        startup.FinishStartUp();
        host.RunFrames(1);
        var written = File.GetLastWriteTimeUtc(path);
        var previous = path + LocalSaveFiles.PreviousSuffix;

        // Backdating the file by an hour makes a rewrite visible however coarse the file times
        // are.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        host.RunFrames(3);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
        Assert.False(File.Exists(previous));

        // Starts the store over, so the values below come from the file and not from memory.
        _store.NewRun();
        Assert.Equal(4, SaveStoreFixture.Read("common/SuccessionCount", 0).Value);
        Assert.Equal(2, SaveStoreFixture.Read("common/FailionCount", 0).Value);
        Assert.Equal(NetworkTime.TimeToInt(later, false), SaveStoreFixture.Read("common/TimeSpan", 0).Value);
    }

    [Fact]
    public async Task A_change_leaves_for_the_server_from_the_frame_step()
    {
        using var server = new Server.ServerSaveFixture();
        Assert.True(await server.ConnectAsync());
        using var host = TestHost.Create();
        var startup = host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
        startup.FinishStartUp();
        Server.ServerSaveFixture.Store.MarkCollectionsLoaded(["common"]);

        startup.playerData.SuccessionCount.Value = 4;
        host.RunFrames(1);
        await server.Controller.FlushWritesAsync();

        Assert.Contains("\"SuccessionCount\":4", server.Server.Value("common"), StringComparison.Ordinal);

        // The next change waits for the 15 s gate of the frame step's clock, then leaves too.
        startup.playerData.SuccessionCount.Value = 5;
        // 480 frames, 16 s at 30 frames a second, one second more than the gate.
        host.RunFrames(16 * 30);
        await server.Controller.FlushWritesAsync();
        Assert.Contains("\"SuccessionCount\":5", server.Server.Value("common"), StringComparison.Ordinal);
    }
}
