using System.Diagnostics;
using System.Globalization;
using Util;
using Warhost.Engine.Storage;
using static Warhost.Game.Tests.Player.SaveStoreFixture;

namespace Warhost.Game.Tests.Player;

/// <summary>
/// A process saving a change that spans two collections, round after round, killed at random moments: every start
/// after a kill finds both collections at the same round, no older than the last round the process had saved.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class SaveKillTests : IDisposable
{
    private const int Kills = 40;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly SaveStoreFixture _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public async Task A_kill_at_any_moment_leaves_a_change_of_two_collections_wholly_old_or_wholly_new()
    {
        var random = new Random(51);
        var saved = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            var lastSaved = await RunAndKillAsync(TimeSpan.FromMilliseconds(random.Next(0, 40)));

            // The next start, as the game makes it: a cut-off save is finished, then the collections are read.
            _store.NewRun();
            var common = Read("common/Round", 0);
            var timer = Read("timer/Round", 0);
            Assert.True(common.Called && timer.Called, "both collections read");
            Assert.Equal(common.Value, timer.Value);
            Assert.InRange(common.Value, Math.Max(lastSaved, saved), Math.Max(lastSaved, saved) + 1);
            saved = common.Value;
            Store.UseLocalFiles(null);
        }

        Assert.True(saved > Kills, $"the writer got past its first rounds ({saved} rounds in {Kills} runs)");

        // What the kills left: temporary files of dead processes only, which the game's start removes.
        AtomicFile.RemoveStaleTemporaryFiles(_store.Folder);
        Assert.Empty(Directory.GetFiles(_store.Folder, "*" + AtomicFile.TemporarySuffix + "*"));
    }

    /// <summary>Starts the writer, kills it <paramref name="after"/> its first saved round, and returns the last round it had saved.</summary>
    private async Task<int> RunAndKillAsync(TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Warhost.SaveWriter.dll"));
        start.ArgumentList.Add(_store.Folder);
        using var process = Process.Start(start)!;
        var lastSaved = 0;
        var firstRound = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, line) =>
        {
            if (int.TryParse(line.Data, NumberStyles.None, CultureInfo.InvariantCulture, out var round))
            {
                Volatile.Write(ref lastSaved, round);
                firstRound.TrySetResult();
            }
        };
        process.BeginOutputReadLine();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            await firstRound.Task.WaitAsync(StartLimit);
            await Task.Delay(after);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(StartLimit);
        }

        Assert.DoesNotContain("a save failed", await stderr, StringComparison.Ordinal);

        // The line of a round saved just before the kill may still be on its way; the round on disk then is newer.
        return Volatile.Read(ref lastSaved);
    }
}
