using System.Diagnostics;
using Util;
using Warhost.Backend;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Bench;

/// <summary>
/// A full profile's twelve collections written to and loaded from their enciphered local files, and the frame step
/// of a frame in which nothing changed (no I/O, no allocation).
/// </summary>
public sealed class SaveBenchmark : IBenchmark
{
    private static readonly string[] Collections =
        ["common", "setting", "levelAward", "soldier", "equip", "enchantment", "spell", "shop", "timer", "rankList", "state", "invites"];

    private const double FrameSaveGoalMs = 0.3;

    public string Name => "save";

    public string Description => "twelve save collections written and loaded locally; the save step of a quiet frame";

    public void Run(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "warhost-save-bench-" + Environment.ProcessId);
        var store = SaveDataManager.It;
        SaveDataManager.DontUseServer = true;
        Warhost.Engine.Logging.RotatingFileLogSink? fileLog = null;
        try
        {
            store.UseLocalFiles(new LocalSaveFiles(folder));
            var profile = new PlayerData();
            profile.OnReloadData!.Invoke();
            FillProfile(profile);

            void WriteAll()
            {
                foreach (var name in Collections)
                {
                    store.dataStates[name].needSave = true;
                }

                store.SaveChangedCollections();
            }

            WriteAll();
            var bytes = Collections.Sum(c => new FileInfo(Path.Combine(folder, c)).Length);
            report.Figure("profile on disk", bytes / 1024.0, "KiB");
            // The game never writes in the frame (its saves go through the writer thread): this is the disk's own cost,
            // flushes included, for comparison with the hand-over below.
            report.Figure("12 collections written and flushed on the calling thread (no save writer)", BenchReport.MedianMs(WriteAll), "ms");

            // As the game saves: the frame step serializes within its budget and hands the bytes to the writer;
            // the disk is waited for between samples, outside the time measured.
            store.UseLocalFiles(new LocalSaveFiles(folder), writeInBackground: true);
            profile.OnReloadData!.Invoke();
            FillProfile(profile);
            store.SaveChangedCollections();
            store.FinishLocalWrites();

            // The desktop game logs to a file, and each save is logged.
            fileLog = new Warhost.Engine.Logging.RotatingFileLogSink(Path.Combine(folder + "-log", "warhost.log"));
            Warhost.Engine.Logging.Log.AddSink(fileLog);

            // The save path runs optimized, as it does once a game has saved a few times.
            WarmUp(() => FrameStepSave(store, Collections));
            WarmUp(() => FrameStepSave(store, ["common"]));
            WarmUp(() => SaveAtOnce(store, Collections));

            var twelve = new double[41];
            var frames = new double[twelve.Length];
            for (var i = 0; i < twelve.Length; i++)
            {
                (twelve[i], frames[i]) = FrameStepSave(store, Collections);
            }

            report.Goal("frame that saves, 12 collections changed (slowest frame of the save)", Median(twelve), "ms", FrameSaveGoalMs);
            report.Figure("frames a 12-collection save takes", Median(frames), "frames");
            report.Goal("frame that saves 1 collection (hands it to the writer)", MedianOf(() => FrameStepSave(store, ["common"]).SlowestMs), "ms", FrameSaveGoalMs);
            report.Figure("12 collections serialized and handed over at once (a save outside the frame step)", MedianOf(() => SaveAtOnce(store, Collections)), "ms");
            report.Figure("12 collections handed over until on disk", BenchReport.MedianMs(() =>
            {
                WriteAll();
                store.FinishLocalWrites();
            }), "ms");
            Warhost.Engine.Logging.Log.RemoveSink(fileLog);
            fileLog = null;

            void LoadAll()
            {
                store.UseLocalFiles(new LocalSaveFiles(folder));
                foreach (var name in Collections)
                {
                    store.ReadData(name + "/TimeSpan", 0, false, static (_, _) => { });
                }
            }

            report.Goal("load 12 collections", BenchReport.MedianMs(LoadAll), "ms", 10);

            store.SaveChangedCollections();
            void QuietFrames()
            {
                for (var i = 0; i < 1000; i++)
                {
                    store.SaveChangedCollections();
                }
            }

            QuietFrames();
            report.Goal("quiet frame allocation", BenchReport.AllocatedBytes(QuietFrames) / 1000.0, "B", 0);
            report.Figure("quiet frame", BenchReport.MedianMs(QuietFrames), "us");
        }
        finally
        {
            if (fileLog is not null)
            {
                Warhost.Engine.Logging.Log.RemoveSink(fileLog);
            }

            store.UseLocalFiles(null);
            SaveDataManager.DontUseServer = false;
            Directory.Delete(folder, recursive: true);
            if (Directory.Exists(folder + "-log"))
            {
                Directory.Delete(folder + "-log", recursive: true);
            }
        }
    }

    // One save through the frame step: every frame's time until the step is handed over, and the frame that takes
    // its outcome once on disk (the wait for the disk is not measured). The slowest frame's milliseconds and the
    // number of frames until the hand-over.
    private static (double SlowestMs, int Frames) FrameStepSave(SaveDataManager store, string[] collections)
    {
        foreach (var name in collections)
        {
            store.dataStates[name].needSave = true;
        }

        var slowest = 0.0;
        var frames = 0;
        do
        {
            slowest = Math.Max(slowest, FrameStepMs(store));
            frames++;
        }
        while (store.SaveStepInProgress);

        // The frame after the disk write takes the step's outcome.
        while (store.LocalWritesPending)
        {
            Thread.Sleep(1);
        }

        slowest = Math.Max(slowest, FrameStepMs(store));
        store.FinishLocalWrites();
        return (slowest, frames);
    }

    private static double FrameStepMs(SaveDataManager store)
    {
        var start = Stopwatch.GetTimestamp();
        store.SaveChangedCollectionsWithinFrameBudget();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // The same collections saved at once, as a credit or the quit saves; only the hand-over is measured.
    private static double SaveAtOnce(SaveDataManager store, string[] collections)
    {
        foreach (var name in collections)
        {
            store.dataStates[name].needSave = true;
        }

        var start = Stopwatch.GetTimestamp();
        store.SaveChangedCollections();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        store.FinishLocalWrites();
        return ms;
    }

    // Enough calls for the JIT to optimize the path, with pauses for its background compiler.
    private static void WarmUp(Action action)
    {
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 40; i++)
            {
                action();
            }

            Thread.Sleep(150);
        }
    }

    private static double MedianOf(Func<double> sample)
    {
        var samples = new double[41];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = sample();
        }

        return Median(samples);
    }

    private static double Median(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    // A late-game profile: every item owned, many timers and flags, and a few values in each remaining collection.
    private static void FillProfile(PlayerData profile)
    {
        NetworkTime.It.InitTime();
        for (var id = 1; id <= 60; id++)
        {
            var key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var item = new SpellConfig.LocalItemSaveData { itemID = id, level = 1 + id % 9, chipCount = id * 7 };
            profile.OwnedSoldiers.Value[key] = item;
            profile.OwnedEquipment.Value[key] = item;
            profile.OwnedEnchantments.Value[key] = item;
            profile.OwnedSpells.Value[key] = item;
            profile.StateTimers.Value["SperShopPackTipBtnShowTime" + key] = 900_000_000 + id;
            profile.StateValues.Value["SperShopPackOpen" + key] = true;
        }

        foreach (var cell in new ISavable[] { profile.OwnedSoldiers, profile.OwnedEquipment, profile.OwnedEnchantments, profile.OwnedSpells, profile.StateTimers, profile.StateValues })
        {
            cell.Save();
        }

        for (var i = 0; i < 30; i++)
        {
            SaveDataManager.It.ChangeData($"common/Value{i}", i * 1000, true);
            SaveDataManager.It.ChangeData($"shop/GoldBuyShopCount{i}", i, true);
            SaveDataManager.It.ChangeData($"rankList/Award{i}", i % 2 == 0, true);
            SaveDataManager.It.ChangeData($"invites/Friend{i}", "player-" + i, true);
        }

        SaveDataManager.It.ChangeData("levelAward/LevelAwardFlags", new bool[100], true);
        SaveDataManager.It.ChangeData("common/GameData-GoldCount", 3_000_000_000L, true);
    }
}
