using System.Diagnostics;
using Warhost.Game.Tests.Player;

namespace Warhost.Tests.RealServer;

/// <summary>Running the composed game against the real server: its options, and waits that poll the server sparingly.</summary>
internal static class RealServerGame
{
    /// <summary>Frames of the profile's 15 s server gate at the fixed step, with a second to spare.</summary>
    public const int GateFrames = 16 * 30;

    /// <summary>The composed game's options for the real server; the reconnect loop waits long enough not to hammer it.</summary>
    public static ComposedGame.Options Options(string? dataDir = null, FakeClock? clock = null) => new()
    {
        RealServer = RealGameServer.Address,
        DataDir = dataDir,
        Clock = clock,
        ReconnectWait = TimeSpan.FromMilliseconds(200),
    };

    /// <summary>Starts the game to its menu and runs it until it is connected (and so signed in).</summary>
    public static ComposedGame StartConnected(ComposedGame.Options? options = null)
    {
        var game = ComposedGame.StartToMenu(options ?? Options());
        try
        {
            game.RunUntil(() => Pellwick.NakamaController.Connection == Pellwick.NakamaConnection.Connected);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until what the server holds satisfies <paramref name="condition"/>, asking it every few frames.</summary>
    public static void RunUntilServer(this ComposedGame game, Func<bool> condition, int maxFrames = GateFrames)
    {
        var frame = 0;
        game.RunUntil(() => frame++ % 10 == 0 && condition(), maxFrames);
    }

    /// <summary>Runs frames until the game's task has finished, and gives its result.</summary>
    public static T Await<T>(this ComposedGame game, Task<T> task, int maxFrames = 3_000)
    {
        game.RunUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs frames for <paramref name="span"/> of real time with the game's wall clock keeping up with the machine's,
    /// as on a device whose clock is right: what the server stamps in real time (session expiry) the game judges by it.
    /// </summary>
    public static void RunRealTime(this ComposedGame game, TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (watch.Elapsed < span)
        {
            game.Frame();
            Thread.Sleep(10);
            var now = watch.Elapsed;
            game.Advance(now - last);
            last = now;
        }
    }
}
