using Warhost.Engine.Logging;
using Warhost.Engine.Platform;
using Warhost.Engine.Raylib;
using Warhost.TestSupport;

namespace Warhost.Window.Tests;

/// <summary>The desktop's reminder notifier: its arguments, and a desktop without one.</summary>
public sealed class DesktopNotifierTests
{
    [Fact]
    public void Title_and_text_are_separate_arguments_after_the_end_of_options_so_a_text_is_never_an_option()
    {
        var reminder = new LocalNotification("Warhost", "--icon=/etc/passwd; rm -rf ~", DateTime.MinValue, false, "channel_id");

        Assert.Equal(["--app-name=Warhost", "--", "Warhost", "--icon=/etc/passwd; rm -rf ~"], DesktopNotifier.Arguments(reminder));
    }

    [Fact]
    public void Without_notify_send_nothing_is_shown_and_that_is_said_once()
    {
        using var log = new CapturingLogSink();
        var notifier = new DesktopNotifier(_ => false);
        var reminder = new LocalNotification("Warhost", "Energy is full", DateTime.MinValue, false, "channel_id");

        notifier.Show(reminder);
        notifier.Show(reminder);

        Assert.Single(log.Lines, l => l.Message.Contains(DesktopNotifier.Program, StringComparison.Ordinal));
    }
}
