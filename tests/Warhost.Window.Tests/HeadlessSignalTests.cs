/*
 * Starts the built game without a window, waits until it reports that start-up is done, sends it a
 * signal with the kill command and waits for it to end. A normal exit code, the messages printed
 * on the way out and a save file on disk together show an orderly quit. Both output streams feed
 * one queue, and the same handler releases the wait for start-up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Warhost.Window.Tests;

/// <summary>The built program run headless in a child process, stopped as a service manager or a terminal stops it.</summary>
public sealed class HeadlessSignalTests : IDisposable
{
    /// <summary>
    /// One token carries this limit, so it covers start-up, the kill command and the exit together.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);
    /// <summary>
    /// xUnit makes a new instance for each signal, so the two cases do not share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhost-signal-" + Guid.NewGuid().ToString("N"));

    public HeadlessSignalTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_quits_the_headless_game_the_way_closing_it_does(string signal)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var data = Path.Combine(_dir, "data");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Warhost.dll"));
        foreach (var a in new[] { "--headless", "--data-dir", data })
        {
            start.ArgumentList.Add(a);
        }

        // A port on this machine nothing listens on: the game plays offline and contacts nothing else.
        start.Environment["WARHOST_SERVER_HOST"] = "127.0.0.1";
        start.Environment["WARHOST_SERVER_PORT"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);

        using var process = Process.Start(start)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var started = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        // Reading begins after the handlers are attached, so no early line is missed. Both streams
        // are drained, as a full pipe could block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(RunLimit);
        try
        {
            await started.Task.WaitAsync(limit.Token);
            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync(limit.Token);
            }

            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // A child that missed the limit would outlive the test, so it is ended with its
            // children before the failure is passed on.
            process.Kill(entireProcessTree: true);
            throw;
        }

        // The wait for exit also waits for the redirected streams to end, so the queue is complete
        // here.
        var text = string.Join("\n", output);
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("SIG" + signal + " received", text, StringComparison.Ordinal);
        Assert.Contains("The game has quit.", text, StringComparison.Ordinal);
        Assert.True(Directory.EnumerateFiles(Path.Combine(data, "saves"), "common", SearchOption.AllDirectories).Any(), text);

        void Collect(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null)
            {
                return;
            }

            output.Enqueue(line);
            if (line.Contains("Start-up done.", StringComparison.Ordinal))
            {
                // The Try form tolerates the line turning up twice, where SetResult would throw.
                started.TrySetResult();
            }
        }
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; the listener is closed on return, so nothing
    /// answers there afterwards.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
