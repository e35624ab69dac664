/*
 * Checks that red-dot badges pass their counts up a parent chain and that visibility follows the
 * counts. A cell badge and a mail button's badge both feed one tab badge, all built on the canvas
 * of a WidgetKit that is disposed after the test.
 */
using Warhost.Engine.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Game.View.Tests.Ui;

public sealed class BadgeWidgetTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Badges_show_their_nodes_along_the_chain_and_a_button_badge_clears_its_reasons()
    {
        var tab = RedPoint.Create(_kit.Canvas.CreateChild("tab"), withCount: true);
        var cell = RedPoint.Create(_kit.Canvas.CreateChild("cell"));
        cell.Init(tab);
        var buttonNode = _kit.Canvas.CreateChild("mail");
        var button = buttonNode.AddComponent<Button>();
        var mail = buttonNode.AddComponent<RedPointButton>();
        mail.RedPoint = RedPoint.Create(buttonNode);
        mail.button = button;
        mail.RedPoint.Init(tab);
        Assert.False(tab.RectTransform.ActiveSelf);

        cell.ChangeFlagCount(2);
        mail.ShowRedPoint();
        mail.ShowRedPoint();
        // The cell gives 2 and each ShowRedPoint call gives 1, so the tab reads 2 + 1 + 1 = 4:
        // repeated shows add up.
        tab.ShowCount();
        Assert.True(tab.RectTransform.ActiveSelf && cell.RectTransform.ActiveSelf && mail.RedPoint.RectTransform.ActiveSelf);
        Assert.Equal("4", tab.CountT!.Text);

        // One hide must take back both shows, or the tab could not reach 0 once the cell is
        // cleared.
        mail.HideRedPoint();
        cell.SetCount(0);
        Assert.Equal(0, tab.count);
        Assert.False(tab.RectTransform.ActiveSelf || cell.RectTransform.ActiveSelf || mail.RedPoint.RectTransform.ActiveSelf);

        var clicks = 0;
        mail.AddListener(() => clicks++);
        button.OnClick.Invoke();
        Assert.Equal(1, clicks);
    }
}
