using System.Diagnostics;
using System.Globalization;

namespace Warhost.Bench;

/// <summary>
/// Runs the game's executable as a player starts it and reads what it prints about its start: the first window
/// frame (the logo), the first frame drawn with the main menu, and how long each start-up step took.
/// </summary>
internal static class GameProcess
{
    // The lines the window prints; kept in step with DesktopWindow and GameWindow.
    private const string FirstFrameText = "First frame drawn";
    private const string MenuFrameText = "first main-menu frame drawn";
    private const string StepsText = "Start-up steps: ";

    /// <summary>What one start printed; a figure it did not print is null.</summary>
    public sealed record WindowStart(double? LogoMs, double? MenuMs, IReadOnlyList<(string Step, double? Ms)> Steps);

    /// <summary>The repository's root folder, or null when the benchmark runs from elsewhere.</summary>
    public static string? RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Warhost.slnx")))
            {
                return folder.FullName;
            }
        }

        return null;
    }

    public static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Starts the game window from <paramref name="assembly"/> with its data in <paramref name="dataDir"/>, for a few seconds of frames.</summary>
    public static WindowStart StartWindow(string assembly, string dataDir)
    {
        double? logo = null, menu = null;
        IReadOnlyList<(string, double?)> steps = [];
        void Read(string line)
        {
            if (After(line, FirstFrameText) is { } first)
            {
                logo = Number(first);
            }
            else if (After(line, MenuFrameText) is { } seconds)
            {
                menu = Number(seconds) * 1000;
            }
            else if (After(line, StepsText) is { } list && line.StartsWith("Warhost:", StringComparison.Ordinal))
            {
                steps = [.. list.Split(", ").Select(Step)];
            }
        }

        if (!RunDotnet([assembly, "--frames", "120", "--seed", "1", "--data-dir", dataDir], out var exitCode, Read))
        {
            throw new InvalidOperationException($"the game window exited with {exitCode}");
        }

        return new WindowStart(logo, menu, steps);
    }

    /// <summary>The median of the figures, or null when none was printed.</summary>
    public static double? Median(IEnumerable<double?> values)
    {
        var sorted = values.OfType<double>().Order().ToArray();
        return sorted.Length == 0 ? null : sorted[sorted.Length / 2];
    }

    public static bool RunDotnet(IEnumerable<string> arguments, out int exitCode, Action<string>? readLine = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        var gate = new object();
        void Forward(string? line)
        {
            if (line is not null && readLine is not null)
            {
                lock (gate)
                {
                    readLine(line);
                }
            }
        }

        process.OutputDataReceived += (_, e) => Forward(e.Data);
        process.ErrorDataReceived += (_, e) => Forward(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        exitCode = process.ExitCode;
        return exitCode == 0;
    }

    private static string? After(string line, string text)
    {
        var at = line.IndexOf(text, StringComparison.Ordinal);
        return at < 0 ? null : line[(at + text.Length)..].Trim();
    }

    private static double? Number(string text) =>
        double.TryParse(text.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : null;

    // "NameOfStep 12.3 ms", or "NameOfStep -" for a step that did not end.
    private static (string, double?) Step(string text)
    {
        var parts = text.Split(' ');
        return (parts[0], parts.Length > 1 ? Number(parts[1]) : null);
    }
}
