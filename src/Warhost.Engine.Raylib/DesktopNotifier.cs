using System.ComponentModel;
using System.Diagnostics;
using Warhost.Engine.Logging;
using Warhost.Engine.Platform;

namespace Warhost.Engine.Raylib;

/// <summary>
/// Shows a notification with the desktop's <c>notify-send</c>. Title and text go to it as separate arguments of a
/// direct process start, never through a shell, so nothing in a text can run anything. Where it is not installed
/// nothing is shown, and that is said once in the log.
/// </summary>
public sealed class DesktopNotifier
{
    public const string Program = "notify-send";

    private readonly Func<string, bool> _isInstalled;
    private bool _saidMissing;

    public DesktopNotifier()
        : this(static name => !OperatingSystem.IsWindows() && DesktopOpener.IsOnPath(name))
    {
    }

    /// <summary>A given installed-check (tests).</summary>
    public DesktopNotifier(Func<string, bool> isInstalled)
    {
        _isInstalled = isInstalled;
    }

    /// <summary>The arguments <c>notify-send</c> is started with for <paramref name="notification"/>.</summary>
    public static IReadOnlyList<string> Arguments(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        return ["--app-name=" + notification.Title, "--", notification.Title, notification.Text];
    }

    public void Show(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!_isInstalled(Program))
        {
            if (!_saidMissing)
            {
                _saidMissing = true;
                Log.Info("Desktop", $"{Program} is not installed: reminders are not shown on this desktop");
            }

            return;
        }

        try
        {
            var start = new ProcessStartInfo(Program) { UseShellExecute = false };
            foreach (var argument in Arguments(notification))
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("Desktop", $"{Program} could not be started: {e.Message}");
        }
    }
}
