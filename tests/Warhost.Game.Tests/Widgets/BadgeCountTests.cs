/*
 * Exercises badges linked through Parent, where a change to one badge is also added to every badge
 * above it. A parent's count is therefore the sum of what its children contributed, and clearing
 * one child may take back only that child's share. Most tests build the same three-level chain and
 * compare the counts and the visibility at each level.
 */
using Warhost.Widgets;

namespace Warhost.Game.Tests.Widgets;

public sealed class BadgeCountTests
{
    private static (BadgeCount Tab, BadgeCount Page, BadgeCount Item) Chain()
    {
        var tab = new BadgeCount();
        var page = new BadgeCount { Parent = tab };
        var item = new BadgeCount { Parent = page };
        return (tab, page, item);
    }

    [Fact]
    public void A_change_travels_up_the_whole_chain_and_setting_zero_takes_the_whole_count_back()
    {
        var (tab, page, item) = Chain();
        item.ChangeFlagCount(2);
        Assert.Equal((2, 2, 2), (tab.Count, page.Count, item.Count));
        Assert.True(tab.Shown && page.Shown && item.Shown);

        var other = new BadgeCount { Parent = page };
        other.ChangeFlagCount(1);
        // The item holds 2 of the page's 3, so zeroing it subtracts 2 at each level and leaves the
        // 1 that came from the other badge.
        item.SetCount(0);

        Assert.Equal((1, 1, 0), (tab.Count, page.Count, item.Count));
        Assert.True(tab.Shown);
        Assert.False(item.Shown);

        // Hiding withdraws the badge's count from the chain, just as setting zero does.
        other.Hide();
        Assert.Equal((0, 0), (tab.Count, page.Count));
        Assert.False(tab.Shown || page.Shown);
    }

    [Fact]
    public void Setting_zero_on_an_empty_badge_hides_it_and_leaves_the_chain_alone()
    {
        var (tab, page, item) = Chain();
        page.ChangeFlagCount(3);
        var raised = new List<bool>();
        item.ShownChanged += raised.Add;

        // There is nothing to take back, so the page keeps its 3, yet the event is still raised
        // once with false.
        item.SetCount(0);

        Assert.Equal([false], raised);
        Assert.Equal((3, 3), (tab.Count, page.Count));
    }

    [Fact]
    public void Single_reasons_add_and_remove_and_a_count_below_zero_hides()
    {
        var (tab, _, item) = Chain();
        var tabCounts = new List<int>();
        // Reads the count inside the event, so it must be updated before the event is raised. The
        // event also comes on 1 to 2, where the visibility stays the same.
        tab.ShownChanged += _ => tabCounts.Add(tab.Count);

        item.ChangeFlagCount(1);
        item.ChangeFlagCount(1);
        item.SetCount(0);
        Assert.Equal([1, 2, 0], tabCounts);
        Assert.False(tab.IsShow);

        // Counts are not clamped at zero: -1 travels up to the tab, and a badge shows only above
        // zero.
        item.ChangeFlagCount(-1);
        Assert.Equal(-1, tab.Count);
        Assert.False(tab.Shown);
        Assert.False(tab.IsShow);
    }

    [Fact]
    public void A_badge_without_a_parent_changes_only_itself_and_a_looped_chain_ends()
    {
        var lone = new BadgeCount();
        var bystander = new BadgeCount();
        lone.SetCount(4);
        Assert.Equal((4, 0), (lone.Count, bystander.Count));

        var a = new BadgeCount();
        var b = new BadgeCount { Parent = a };
        // Each badge is now the other's parent. The walk must stop after visiting each once,
        // giving 1 and 1 instead of running forever.
        a.Parent = b;
        b.ChangeFlagCount(1);
        Assert.Equal((1, 1), (a.Count, b.Count));
    }
}
