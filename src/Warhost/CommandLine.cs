using System.Globalization;

namespace Warhost.App;

/// <summary>The executable's command line: an optional command and the options every mode shares.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        usage: Warhost [command] [options]

        commands:
          (none)               open the game window (or run headless with --headless)
          tablecheck           load every data table of sets "a" and "b" and check cross-references
          battle               run one battle headless to its end and print the ranking

        options:
          --headless           run without a window
          --battle             open the window straight into a battle (development shortcut)
          --skip-tutorial      a new profile starts past the tutorial (development shortcut)
          --screen NAME        show one UI screen in the window: main, matching, results, battle, message,
                               saveconflict, settings, profile or king-figure
          --capture NAME       developer builds: stage a capture battle for a video: rings (the army surrounded
                               in three waves), columns (two lined-up armies), guide (an enemy army, slow
                               motion and an enemy spell) or guide-grow (grow to six, two enemy waves; key 1
                               adds a soldier); use with --skip-tutorial
          --table-set S        play the data tables of set S ("a" or "b"; default "a")
          --china-edition      play the China edition: real-name ID check, minors' play-time and spending limits
          --frames N           stop after N frames
          --screenshot FILE    save the last frame as PNG (needs --frames and the window)
          --seed N             seed the random sources
          --data-dir DIR       keep saves, preferences and logs in DIR
          --ref=ID             open the game as through the invite link of the player with user id ID
          --autoplay N         developer builds: play N matches from the main menu by themselves, in a data
                               folder of their own, then print a summary (exits 1 when a match threw)
          --level L            battle: the player's level (1 to 100, default 1)
          --json               battle: print each line as a JSON object
          -h, --help           show this text
        """;

    public const int MaxAutoPlayMatches = 10_000;

    private static readonly string[] Commands = ["tablecheck", "battle"];

    public string? Command { get; private init; }

    public bool Headless { get; private init; }

    public long? Frames { get; private init; }

    public string? ScreenshotPath { get; private init; }

    public int? Seed { get; private init; }

    public string? DataDirectory { get; private init; }

    public bool ShowHelp { get; private init; }

    /// <summary>The player's level of a headless battle.</summary>
    public int Level { get; private init; } = 1;

    public bool Json { get; private init; }

    /// <summary>The window shows this UI screen alone (development).</summary>
    public string? Screen { get; private init; }

    /// <summary>A new profile starts past the tutorial.</summary>
    public bool SkipTutorial { get; private init; }

    /// <summary>The China edition's rules are on for the run.</summary>
    public bool ChinaEdition { get; private init; }

    /// <summary>The capture battle to stage (developer builds): "rings", "columns", "guide" or "guide-grow".</summary>
    public string? Capture { get; private init; }

    /// <summary>The window opens straight into a battle.</summary>
    public bool WindowBattle { get; private init; }

    /// <summary>The data-table set the game's settings ask for; none plays the default set.</summary>
    public string? TableSet { get; private init; }

    /// <summary>The inviter's user id, as an invite link would carry it; checked by the referral service.</summary>
    public string? ReferralId { get; private init; }

    /// <summary>The soak test: this many matches played by the auto-player (developer builds only).</summary>
    public int? AutoPlay { get; private init; }

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? command = null;
        bool headless = false, help = false, json = false, windowBattle = false, skipTutorial = false, chinaEdition = false;
        var level = 1;
        long? frames = null;
        int? seed = null, autoPlay = null;
        string? screenshot = null, dataDir = null, screen = null, tableSet = null, referralId = null, capture = null;

        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a.StartsWith("--ref=", StringComparison.Ordinal))
            {
                referralId = a["--ref=".Length..];
                continue;
            }

            switch (a)
            {
                case "--headless":
                    headless = true;
                    break;
                case "-h" or "--help":
                    help = true;
                    break;
                case "--json":
                    json = true;
                    break;
                case "--battle":
                    windowBattle = true;
                    break;
                case "--skip-tutorial":
                    skipTutorial = true;
                    break;
                case "--china-edition":
                    chinaEdition = true;
                    break;
                case "--screen":
                    if (!TryValue(args, ref i, out screen) || !ShellWindow.Screens.Contains(screen))
                    {
                        error = $"--screen needs one of: {string.Join(", ", ShellWindow.Screens)}";
                        return null;
                    }

                    break;
                case "--capture":
#if DEVTOOLS
                    if (!TryValue(args, ref i, out capture) || capture is not ("rings" or "columns" or "guide" or "guide-grow"))
                    {
                        error = "--capture needs rings, columns, guide or guide-grow";
                        return null;
                    }

                    break;
#else
                    error = "--capture is a developer tool: build with -c Debug or -p:DevTools=true";
                    return null;
#endif
                case "--level":
                    if (!TryValue(args, ref i, out var l) || !int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out level) || level is < 1 or > 100)
                    {
                        error = "--level needs a player level from 1 to 100";
                        return null;
                    }

                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out var f) || !long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = IsWholeNumber(f) && f![0] is >= '0' and <= '9' && f.TrimStart('0').Length > 0
                            ? $"--frames {f} is out of range: it needs a whole number from 1 to {long.MaxValue}"
                            : "--frames needs a positive whole number";
                        return null;
                    }

                    frames = n;
                    break;
                case "--seed":
                    if (!TryValue(args, ref i, out var s) || !int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sv))
                    {
                        error = IsWholeNumber(s)
                            ? $"--seed {s} is out of range: it needs a whole number from {int.MinValue} to {int.MaxValue}"
                            : "--seed needs a whole number";
                        return null;
                    }

                    seed = sv;
                    break;
                case "--autoplay":
                    if (!TryValue(args, ref i, out var m) || !int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out var matches) || matches is < 1 or > MaxAutoPlayMatches)
                    {
                        error = $"--autoplay needs a number of matches from 1 to {MaxAutoPlayMatches}";
                        return null;
                    }

                    autoPlay = matches;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out screenshot))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }

                    break;
                case "--table-set":
                    if (!TryValue(args, ref i, out tableSet) || tableSet is not ("a" or "b"))
                    {
                        error = "--table-set needs \"a\" or \"b\"";
                        return null;
                    }

                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out dataDir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }

                    // An empty name would otherwise fall back to the player's own data folder without a word.
                    if (string.IsNullOrWhiteSpace(dataDir))
                    {
                        error = "--data-dir needs a folder, and an empty name (or blanks) names none";
                        return null;
                    }

                    break;
                default:
                    if (command is null && !a.StartsWith('-') && Commands.Contains(a))
                    {
                        command = a;
                        break;
                    }

                    error = $"unknown {(a.StartsWith('-') ? "option" : "command")} '{a}'";
                    return null;
            }
        }

        if (screenshot is not null && frames is null)
        {
            error = "--screenshot needs --frames, to know which frame to save";
            return null;
        }

        if (screenshot is not null && (headless || command is not null))
        {
            error = "--screenshot needs the game window; it cannot be used with --headless, tablecheck or battle";
            return null;
        }

        if (screen is not null && (headless || command is not null || windowBattle))
        {
            error = "--screen needs the game window; it cannot be used with --headless, --battle, tablecheck or battle";
            return null;
        }

        if (autoPlay is not null && (command is not null || screen is not null || windowBattle || screenshot is not null))
        {
            error = "--autoplay plays from the main menu; it cannot be used with tablecheck, battle, --battle, --screen or --screenshot";
            return null;
        }

        if (autoPlay is not null && dataDir is not null)
        {
            error = "--autoplay plays in a data folder of its own, never a player's; it cannot be used with --data-dir";
            return null;
        }

        return new CommandLine
        {
            AutoPlay = autoPlay,
            Command = command,
            Headless = headless,
            Frames = frames,
            ScreenshotPath = screenshot,
            Seed = seed,
            DataDirectory = dataDir,
            ShowHelp = help,
            Level = level,
            Json = json,
            WindowBattle = windowBattle,
            SkipTutorial = skipTutorial,
            ChinaEdition = chinaEdition,
            Screen = screen,
            Capture = capture,
            TableSet = tableSet,
            ReferralId = referralId,
        };
    }

    /// <summary>Digits with an optional sign: a whole number, whatever its size.</summary>
    private static bool IsWholeNumber(string? text)
    {
        var digits = text is { Length: > 1 } && text[0] is '-' or '+' ? text.AsSpan(1) : text.AsSpan();
        return !digits.IsEmpty && digits.IndexOfAnyExceptInRange('0', '9') < 0;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string? value)
    {
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }

        value = null;
        return false;
    }
}
