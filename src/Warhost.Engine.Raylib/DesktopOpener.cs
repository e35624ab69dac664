using System.ComponentModel;
using System.Diagnostics;
using Warhost.Engine.Logging;
using Warhost.Engine.Platform;

namespace Warhost.Engine.Raylib;

/// <summary>
/// Opens web and mail addresses with the desktop's own handler: <c>xdg-open</c> on Linux, <c>open</c> on macOS,
/// <c>explorer</c> on Windows. The address goes to the handler as one argument of a direct process start, never
/// through a shell, so no character in it can run anything.
/// </summary>
public sealed class DesktopOpener : IExternalOpener
{
    private readonly string _handler;
    private readonly Func<string, bool> _isInstalled;

    public DesktopOpener()
        : this(DefaultHandler(), IsOnPath)
    {
    }

    /// <summary>A given handler and installed-check (tests).</summary>
    public DesktopOpener(string handler, Func<string, bool> isInstalled)
    {
        _handler = handler;
        _isInstalled = isInstalled;
    }

    public OpenOutcome Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!ExternalOpener.IsAllowed(address))
        {
            return OpenOutcome.Refused;
        }

        if (!_isInstalled(_handler))
        {
            Log.Warning("Desktop", $"{_handler} is not installed; cannot open a {address.Scheme} address");
            return OpenOutcome.NoHandler;
        }

        try
        {
            var start = new ProcessStartInfo(_handler) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = Process.Start(start);
            return process is null ? OpenOutcome.NoHandler : OpenOutcome.Opened;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("Desktop", $"{_handler} could not be started: {e.Message}");
            return OpenOutcome.NoHandler;
        }
    }

    private static string DefaultHandler() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>True when an executable of that name is in one of the PATH folders (Windows always has explorer).</summary>
    internal static bool IsOnPath(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, name)))
            {
                return true;
            }
        }

        return false;
    }
}
