/*
 * Checks how the shared blocker settles several owners that show it or block touches at the same
 * time: a release counts only for the owner that made the hold, so the blocker stays up until the
 * last hold is gone. The theory replays short scripts of owner calls and reads both the static
 * flags and the canvas group, while the fact taps a real pop-up button through the shell. Both
 * build a ShellFixture before they read GlobalBlockUI.It.
 */
using Warhost.Ui;

namespace Warhost.Game.Tests.Ui;

[Collection(EngineHostCollection.Name)]
public sealed class GlobalBlockUITests
{
    /// <summary>
    /// Holds are told apart by owner object, so each caller needs one instance that it uses for
    /// both its hold and its release.
    /// </summary>
    private static readonly object Purchase = new();
    private static readonly object BattleStart = new();
    private static readonly object PageDrag = new();

    /// <summary>
    /// Holds of one owner do not stack: block, block, unblock ends with both flags false. A release
    /// by an owner without a hold, such as purchase:hide alone, changes nothing.
    /// </summary>
    public static TheoryData<string, bool, bool> Holds => new()
    {
        // calls in order (owner:call), then visible and catching touches
        { "", false, false },
        { "purchase:show", true, true },
        { "purchase:show purchase:hide", false, false },
        { "purchase:show pagedrag:block pagedrag:unblock", true, true },
        { "battlestart:block pagedrag:block pagedrag:unblock", false, true },
        { "battlestart:block pagedrag:unblock", false, true },
        { "battlestart:block battlestart:block battlestart:unblock", false, false },
        { "purchase:hide", false, false },
        { "purchase:show battlestart:block purchase:hide", false, true },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void The_blockers_stay_up_while_any_holder_still_holds_them(string calls, bool visible, bool blocking)
    {
        using var shell = new ShellFixture();
        var blocker = GlobalBlockUI.It!;
        // Splitting the empty script gives one empty entry; dropping it leaves no calls, where
        // parts[1] would otherwise be out of range.
        foreach (var call in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = call.Split(':');
            // Unlisted owner names fall through to PageDrag and unlisted verbs to unblock, so new
            // rows must spell their words exactly.
            var owner = parts[0] switch { "purchase" => Purchase, "battlestart" => BattleStart, _ => PageDrag };
            switch (parts[1])
            {
                case "show": blocker.Show(owner); break;
                case "hide": blocker.Hide(owner); break;
                case "block": blocker.SetBlockOnly(owner, true); break;
                default: blocker.SetBlockOnly(owner, false); break;
            }
        }

        Assert.Equal((visible, blocking), (GlobalBlockUI.IsShown, GlobalBlockUI.IsBlocking));
        Assert.Equal(visible ? 1f : 0f, blocker.CG.Alpha);
        Assert.Equal(blocking, blocker.CG.BlocksRaycasts);
        Assert.Equal(visible, blocker.CG.Interactable);
    }

    [Fact]
    public void No_button_works_while_a_block_is_held_even_after_another_holder_lets_go()
    {
        using var shell = new ShellFixture();
        var ran = 0;
        var box = shell.Manager.OpenOnePublicPopupPanel("T", "D", "Go", () => ran++);
        var blocker = GlobalBlockUI.It!;

        // The battle-start wait holds the touch block; a page drag starts and ends during it.
        blocker.SetBlockOnly(BattleStart, true);
        blocker.SetBlockOnly(PageDrag, true);
        blocker.SetBlockOnly(PageDrag, false);
        shell.Tap(box.Buttons[0].RectTransform);
        shell.TapAt(ShellFixture.Corner);
        Assert.Equal(0, ran);
        Assert.False(box.RectTransform.IsDestroyed);

        // The same tap now works, which shows that the hold alone had stopped it.
        blocker.SetBlockOnly(BattleStart, false);
        shell.Tap(box.Buttons[0].RectTransform);
        Assert.Equal(1, ran);
        Assert.True(box.RectTransform.IsDestroyed);
    }
}
