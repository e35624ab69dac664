/*
 * Opens the save-conflict popup on a SaveConflictChooser and checks its texts, then that a tap on
 * the background leaves the question open while a button settles it. The theory runs once per
 * button, so both answers are covered.
 */
using Warhost.Player;
using Warhost.Ui;
using Warhost.Ui.Popups;
using MigrationType = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.MigrationType;

namespace Warhost.Game.Tests.Ui;

[Collection(EngineHostCollection.Name)]
public sealed class SaveConflictPopupTests
{
    /// <summary>
    /// Looking up an id that is not listed throws, so a popup that asks for another text fails the
    /// test.
    /// </summary>
    private static readonly Dictionary<int, string> Texts = new()
    {
        [925] = "Two saves", [926] = "Pick one", [927] = "Device", [928] = "Server",
        [929] = "Level {0}", [337] = "Gems", [220] = "Gold", [930] = "Saved {0}",
    };

    [Theory]
    [InlineData(MigrationType.Local)]
    [InlineData(MigrationType.Remote)]
    public async Task The_pop_up_shows_both_saves_and_only_its_buttons_answer(MigrationType choice)
    {
        using var shell = new ShellFixture();
        // The values are level, gems, gold and save time. The two saves differ in the first three,
        // so swapped sides would show up as "Level 3" on the device side.
        var chooser = new SaveConflictChooser(new(7, 70, 5, 0), new(3, 30, 6, 0), id => Texts[id]);
        var popup = SaveConflictPopupPanel.Open(shell.Manager, chooser);

        Assert.Equal(("Two saves", "Pick one"), (popup.TitleT.Text, popup.ExplanationT.Text));
        Assert.Equal(["Level 7", "Gems: 70", "Gold: 5", "Saved 00:00:00"], popup.LocalLines.Select(static l => l.Text));
        Assert.Equal("Level 3", popup.RemoteLines[0].Text);
        Assert.Equal(("Device", "Server"), (ShellArt.Caption(popup.LocalButton)!.Text, ShellArt.Caption(popup.RemoteButton)!.Text));

        // A tap beside it does nothing.
        shell.TapAt(ShellFixture.Corner);
        Assert.False(popup.RectTransform.IsDestroyed);
        Assert.True(chooser.IsOpen);

        shell.Tap((choice == MigrationType.Local ? popup.LocalButton : popup.RemoteButton).RectTransform);
        // The answer is a task that the tap completes. A button that settled nothing would leave
        // this await pending instead of failing an assert.
        Assert.Equal(choice, await chooser.Answer);
        Assert.True(popup.RectTransform.IsDestroyed);
    }
}
