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
            report.Goal("write 12 collections in the frame (no save writer)", BenchReport.MedianMs(WriteAll), "ms", 5);

            // As the game saves: the frame hands the bytes to the writer thread; the disk is waited for between
            // samples, outside the time measured.
            store.UseLocalFiles(new LocalSaveFiles(folder), writeInBackground: true);
            profile.OnReloadData!.Invoke();
            FillProfile(profile);
            store.SaveChangedCollections();
            store.FinishLocalWrites();
            report.Goal("frame that saves 12 collections (hands them to the writer)", HandOverMs(store, Collections), "ms", FrameSaveGoalMs);
            report.Goal("frame that saves 1 collection (hands it to the writer)", HandOverMs(store, ["common"]), "ms", FrameSaveGoalMs);
            report.Figure("12 collections handed over until on disk", BenchReport.MedianMs(() =>
            {
                WriteAll();
                store.FinishLocalWrites();
            }), "ms");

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
            store.UseLocalFiles(null);
            SaveDataManager.DontUseServer = false;
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double HandOverMs(SaveDataManager store, string[] collections)
    {
        var samples = new double[41];
        for (var i = -5; i < samples.Length; i++)
        {
            foreach (var name in collections)
            {
                store.dataStates[name].needSave = true;
            }

            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            store.SaveChangedCollections();
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            store.FinishLocalWrites();
            if (i >= 0)
            {
                samples[i] = ms;
            }
        }

        Array.Sort(samples);
        return samples[samples.Length / 2];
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
