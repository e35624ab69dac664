/*
 * Checks the paged help pop-up, the static first-time marker and the spell unlock pop-up. The
 * pop-ups are created from their templates through the menu fixture, driven by calling their
 * button handlers directly, and compared with the config tables; the marker needs only a bare
 * node.
 */
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Guide;

namespace Warhost.Game.Tests.Ui;

/// <summary>The help pop-up's pages and the first-time marker.</summary>
public sealed class GuideHelpPanelTests
{
    [Theory]
    [InlineData(true, 6, "6_Skill")]
    [InlineData(false, 5, "5_Tap")]
    public void The_help_pages_step_between_the_first_and_the_last_and_leave_out_skills_without_an_item_bar(bool itemBar, int pages, string last)
    {
        using var f = new MenuFixture();
        // The flag is static, so the finally block puts the old value back before other tests read
        // it.
        var had = StartPanel.hasItemPanel;
        StartPanel.hasItemPanel = itemBar;
        try
        {
            var panel = f.Ui.CreatePopup(NewPlayerHelpPanel.Template);

            // A step back on the first page has to leave the index at 0.
            panel.LastBtnClick();
            var first = panel.currentIndex;
            // Three presses more than needed: six pages take 5 steps and get 8, so the index has
            // to stop at the last page.
            for (var i = 0; i < pages + 2; i++)
            {
                panel.nextBtn.OnClick.Invoke();
            }

            Assert.Equal(0, first);
            Assert.Equal(pages, panel.datas.Count);
            Assert.Equal(pages, panel.toggles.Count);
            Assert.Equal(last, panel.datas[panel.currentIndex].spriteName);
            Assert.True(panel.toggles[pages - 1].IsOn);
            Assert.Equal(1, panel.toggles.Count(t => t.IsOn));
            Assert.Equal(
                Warhost.Config.LanguageConfig.It.Get(panel.datas[^1].desc1ID) + "\n\n" + Warhost.Config.LanguageConfig.It.Get(panel.datas[^1].desc2ID),
                panel.descT.Text);
        }
        finally
        {
            StartPanel.hasItemPanel = had;
        }
    }

    [Fact]
    public void The_first_time_marker_starts_hidden_and_does_nothing_before_it_exists()
    {
        // No marker has been made by this test yet, so both calls must return without throwing.
        RedLineFtue.Show();
        RedLineFtue.Hide();
        var node = new RectTransform("RedLine");
        var marker = node.AddComponent<RedLineFtue>();

        var hidden = node.ActiveSelf;
        RedLineFtue.Show();

        Assert.Same(marker, RedLineFtue.It);
        Assert.False(hidden);
        Assert.True(node.ActiveSelf);
        node.Destroy();
        // Destroying the node has to clear the static reference too, or a later Show would reach a
        // dead marker.
        Assert.Null(RedLineFtue.It);
    }

    [Fact]
    public void The_unlock_pop_up_names_the_spell_and_its_button_closes_it()
    {
        using var f = new MenuFixture();
        var panel = f.Ui.CreatePopup(GuideUnlockItemTipsPanel.Template);

        panel.Init(7);
        panel.okBtn.button!.OnClick.Invoke();

        var spell = Warhost.Config.Tables.SpellConfig.It.GetData(7).ItemData;
        Assert.Equal(Warhost.Config.LanguageConfig.It.Get(spell.nameID), panel.descT.Text);
        Assert.True(panel.IsDestroyed || panel.RectTransform.IsDestroyed);
    }
}
