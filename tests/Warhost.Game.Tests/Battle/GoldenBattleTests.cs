using Warhost.Battle;
using Warhost.Engine.Jobs;

namespace Warhost.Game.Tests.Battle;

/// <summary>
/// Ten seeded battles across the level range, each compared line for line with the output the headless
/// runner printed for it (`battle --seed N --level L --json`). They guard refactorings that must not change
/// what a battle does. When a rule change is meant to change battles, regenerate the files with
/// WARHOST_UPDATE_GOLDEN=1 and say why in the commit.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class GoldenBattleTests
{
    public static TheoryData<int, int> Battles => new()
    {
        { 1, 1 }, { 2, 5 }, { 3, 10 }, { 4, 20 }, { 5, 30 }, { 6, 40 }, { 7, 55 }, { 8, 70 }, { 9, 85 }, { 10, 100 },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_seeded_battle_plays_out_as_recorded(int seed, int level)
    {
        var lines = HeadlessBattle.Run(seed, level).Lines(json: true).ToList();

        var file = Path.Combine(GoldenFolder(), $"seed-{seed}-level-{level}.jsonl");
        if (Environment.GetEnvironmentVariable("WARHOST_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllLines(file, lines);
        }

        Assert.Equal(File.ReadAllLines(file), lines);
    }

    // Jobs write only their own rows and main-thread work keeps its order, so threads change nothing a battle
    // does: with the default hand-out, and with every chunk sent to the workers on its own.
    [Theory]
    [InlineData(JobScheduler.DefaultInlineThreshold, JobScheduler.DefaultEntitiesPerBatch)]
    [InlineData(0, 1)]
    public void A_seeded_battle_on_worker_threads_plays_out_as_it_does_inline(int inlineThreshold, int entitiesPerBatch)
    {
        var inline = HeadlessBattle.Run(5, 30).Lines(json: true).ToList();
        using var jobs = new JobScheduler(4, inlineThreshold, entitiesPerBatch);
        var threaded = HeadlessBattle.Run(5, 30, jobs: jobs).Lines(json: true).ToList();

        Assert.Equal(string.Join('\n', inline), string.Join('\n', threaded));
    }

    private static string GoldenFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Golden");
}
