/*
 * Checks that the countdown text keeps hours as its leading part and never rolls them into days,
 * so 30 hours and 5 seconds reads 30:00:05.
 */
using Warhost.Seasons;

namespace Warhost.Game.Tests.Seasons;

public sealed class KrelBoardTests
{
    [Theory]
    [InlineData(2 * 3600 + 45 * 60, "2:45:00")]
    [InlineData(2 * 3600 + 45 * 60 + 59, "2:45:59")]
    [InlineData(30, "0:00:30")]
    [InlineData(30 * 3600 + 5, "30:00:05")]
    [InlineData(1234 * 3600, "1,234:00:00")]
    public void The_countdown_shows_whole_hours_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, KrelBoard.CountdownText(TimeSpan.FromSeconds(seconds)));
}
