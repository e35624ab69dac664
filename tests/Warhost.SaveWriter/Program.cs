using System.Globalization;
using Util;

// Saves one change spanning two collections per round, as the frame step does, through the game's background
// writer, and prints each round once it is on disk, until killed. The payload's size changes every round, so the
// files take different times to write.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Warhost.SaveWriter FOLDER");
    return 2;
}

SaveDataManager.DontUseServer = true;
var store = SaveDataManager.It;
store.UseLocalFiles(new LocalSaveFiles(args[0]), writeInBackground: true);
var round = 0;
store.ReadData("common/Round", 0, false, (value, _) => round = value);
var random = new Random(Environment.ProcessId);
while (true)
{
    round++;
    store.ChangeData("common/Round", round, false);
    store.ChangeData("common/Payload", new string('g', random.Next(0, 40_000)), false);
    store.ChangeData("timer/Round", round, false);
    store.ChangeData("timer/Payload", new string('t', random.Next(0, 40_000)), false);
    store.SaveChangedCollections();
    store.FinishLocalWrites();
    if (store.LocalSaveProblem != LocalSaveProblem.None)
    {
        Console.Error.WriteLine("a save failed");
        return 1;
    }

    Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
