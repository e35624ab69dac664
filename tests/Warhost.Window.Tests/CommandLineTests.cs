using Warhost.App;

namespace Warhost.Window.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], null, false, null)]
    [InlineData(new[] { "--headless", "--frames", "30", "--seed", "-4" }, null, true, 30L)]
    [InlineData(new[] { "tablecheck" }, "tablecheck", false, null)]
    public void Valid_arguments_parse(string[] args, string? command, bool headless, long? frames)
    {
        var parsed = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(parsed);
        Assert.Equal(command, parsed.Command);
        Assert.Equal(headless, parsed.Headless);
        Assert.Equal(frames, parsed.Frames);
    }

    [Fact]
    public void The_battle_shortcut_takes_a_level_and_a_seed()
    {
        var parsed = CommandLine.Parse(["--battle", "--level", "12", "--seed", "5"], out var error);
        Assert.Null(error);
        Assert.NotNull(parsed);
        Assert.True(parsed.WindowBattle);
        Assert.Null(parsed.Command);
        Assert.Equal((12, 5), (parsed.Level, parsed.Seed));
    }

    [Fact]
    public void An_invite_is_given_as_ref_with_the_inviters_id_and_is_checked_by_the_referral_service_not_here()
    {
        Assert.Equal("6f1c2a1e-9a49-4e0b-9d53-1f0c8f3b2a10", CommandLine.Parse(["--ref=6f1c2a1e-9a49-4e0b-9d53-1f0c8f3b2a10", "--headless"], out _)!.ReferralId);
        Assert.Equal("", CommandLine.Parse(["--ref="], out _)!.ReferralId);
        Assert.Null(CommandLine.Parse([], out _)!.ReferralId);
    }

    [Fact]
    public void The_soak_test_takes_a_number_of_matches_headless_or_in_the_window()
    {
        var soak = CommandLine.Parse(["--headless", "--autoplay", "3"], out _)!;
        Assert.Equal((3, true), (soak.AutoPlay, soak.Headless));
        Assert.Equal(10_000, CommandLine.Parse(["--autoplay", "10000", "--seed", "2"], out _)!.AutoPlay);
        Assert.Null(CommandLine.Parse([], out _)!.AutoPlay);
    }

    [Fact]
    public void A_screen_of_the_UI_shell_can_be_shown_alone()
    {
        var parsed = CommandLine.Parse(["--screen", "message", "--frames", "3", "--screenshot", "m.png"], out var error);
        Assert.Null(error);
        Assert.Equal("message", parsed!.Screen);
        Assert.False(parsed.WindowBattle);
    }

    [Theory]
    [InlineData(new[] { "--fly" }, "unknown option '--fly'")]
    [InlineData(new[] { "dance" }, "unknown command 'dance'")]
    [InlineData(new[] { "--frames" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames, to know which frame to save")]
    [InlineData(new[] { "--screen", "shop" }, "--screen needs one of: main, matching, results, battle, message, saveconflict, settings, profile, king-figure")]
    [InlineData(new[] { "--screen" }, "--screen needs one of: main, matching, results, battle, message, saveconflict, settings, profile, king-figure")]
    [InlineData(new[] { "--screen", "main", "--headless" }, "--screen needs the game window; it cannot be used with --headless, --battle, tablecheck or battle")]
    [InlineData(new[] { "--autoplay" }, "--autoplay needs a number of matches from 1 to 10000")]
    [InlineData(new[] { "--autoplay", "0" }, "--autoplay needs a number of matches from 1 to 10000")]
    [InlineData(new[] { "--autoplay", "10001" }, "--autoplay needs a number of matches from 1 to 10000")]
    [InlineData(new[] { "battle", "--autoplay", "3" }, "--autoplay plays from the main menu; it cannot be used with tablecheck, battle, --battle, --screen or --screenshot")]
    [InlineData(new[] { "--autoplay", "3", "--data-dir", "saves" }, "--autoplay plays in a data folder of its own, never a player's; it cannot be used with --data-dir")]
    public void Mistakes_are_refused_with_a_reason(string[] args, string expected)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void An_unknown_option_exits_with_code_2()
    {
        Assert.Equal(2, Program.Main(["--fly"]));
    }
}
