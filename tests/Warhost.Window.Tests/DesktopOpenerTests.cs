using Warhost.Engine.Platform;
using Warhost.Engine.Raylib;

namespace Warhost.Window.Tests;

/// <summary>The desktop's opener passes on only web and mail addresses, and says when no handler is installed.</summary>
public sealed class DesktopOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=game")]
    [InlineData("not an address")]
    [InlineData("/usr/bin/xterm")]
    public void Anything_but_a_web_or_mail_address_is_refused_before_a_handler_is_asked(string address)
    {
        var asked = 0;
        var before = ExternalOpener.Current;
        ExternalOpener.Current = new DesktopOpener("true", _ => ++asked > 0);
        try
        {
            Assert.Equal(OpenOutcome.Refused, ExternalOpener.Open(address));
            Assert.Equal(0, asked);
        }
        finally
        {
            ExternalOpener.Current = before;
        }
    }

    [Fact]
    public void A_missing_handler_is_reported_and_an_installed_one_is_started_with_the_address()
    {
        Assert.Equal(OpenOutcome.NoHandler, new DesktopOpener("xdg-open-missing", _ => false).Open(new Uri("https://example.org/a b")));
        Assert.Equal(OpenOutcome.NoHandler, new DesktopOpener("/nonexistent/handler", _ => true).Open(new Uri("mailto:a@b.c?subject=x")));

        // "true" stands in for the handler: it takes the address as its one argument and exits.
        Assert.Equal(OpenOutcome.Opened, new DesktopOpener("true", _ => true).Open(new Uri("https://example.org/?q=a;rm -rf ~")));
    }
}
