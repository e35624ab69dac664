using Util;
using Warhost.Backend;
using Warhost.Config;
using Warhost.Engine;

namespace Warhost.Bench;

/// <summary>
/// The profile's frame step on a loaded profile with local files: a frame in which one collection changed (gold),
/// including its enciphered write flushed to disk, and a steady frame with no change (no I/O, no allocation).
/// </summary>
public sealed class ProfileBenchmark : IBenchmark
{
    public string Name => "profile";

    public string Description => "the profile's frame step: one changed collection written locally; a steady frame";

    public void Run(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "warhost-profile-bench-" + Environment.ProcessId);
        var store = SaveDataManager.It;
        LanguageConfig.InitLanguage();
        TableStartup.LoadStartupTables(Utility.AorB);
        using var host = new EngineHost(new EngineOptions { FixedStep = 1f / 60f, Seed = 1 });
        try
        {
            store.UseLocalFiles(new LocalSaveFiles(folder));
            var startup = host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
            var profile = startup.playerData;
            profile.Load();
            startup.FinishStartUp();
            profile.InitEnergyFromTuning();
            host.Tick(0);

            void ChangedFrame()
            {
                profile.ChangeGold(1, 0);
                profile.Update();
            }

            ChangedFrame();
            report.Goal("frame with one changed collection", BenchReport.MedianMs(ChangedFrame), "ms", 1);

            // The same frame on a memory-backed folder, where the flush costs nothing: what the disk costs shows.
            if (Directory.Exists("/dev/shm"))
            {
                var memoryFolder = Path.Combine("/dev/shm", "warhost-profile-bench-" + Environment.ProcessId);
                store.UseLocalFiles(new LocalSaveFiles(memoryFolder));
                profile.OnReloadData!.Invoke();
                profile.Update();
                report.Figure("the same in memory-backed files", BenchReport.MedianMs(ChangedFrame), "ms");
                store.UseLocalFiles(new LocalSaveFiles(folder));
                profile.OnReloadData!.Invoke();
                profile.Update();
                Directory.Delete(memoryFolder, recursive: true);
            }

            void SteadyFrames()
            {
                for (var i = 0; i < 1000; i++)
                {
                    profile.Update();
                }
            }

            SteadyFrames();
            report.Goal("steady frame allocation", BenchReport.AllocatedBytes(SteadyFrames) / 1000.0, "B", 0);
            report.Figure("steady frame", BenchReport.MedianMs(SteadyFrames), "us");
        }
        finally
        {
            store.UseLocalFiles(null);
            Directory.Delete(folder, recursive: true);
        }
    }
}
