/*
 * Covers the texts that float over a battle: tip lines, damage and healing numbers, and item
 * names. Static calls on the manager queue a text, and stepping frames lets the HUD's manager
 * start it on a pooled widget, so most tests queue, step and then read the queue counts or the
 * pools. UI level and view quality go in through the fixture and decide what is queued and how
 * large the number pool grows. Timing is counted in fixed frames, which makes the expected gaps
 * exact.
 */
using System.Numerics;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Ui;
using NumType = Warhost.BattleView.Hud.BattlefieldTextManager.NumType;

namespace Warhost.Game.Tests.BattleView.Hud;

[Collection(EngineHostCollection.Name)]
public sealed class BattlefieldTextTests
{
    private static readonly Vector4 White = Vector4.One;

    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, true)]
    [InlineData(2, false, true, false)]
    public void Tips_need_a_battle_ui_level_above_0_and_numbers_level_2_with_a_view_quality(int uiLevel, bool qualityAbove0, bool tips, bool numbers)
    {
        using var hud = new HudFixture(uiLevel, qualityAbove0 ? 1 : 0);
        BattlefieldTextManager.AddBattlefieldText("tip", White);
        BattlefieldTextManager.AddBattleNumText(12, NumType.NormalDamage, Vector3.Zero);
        // No frame has run yet, so these counts show what was accepted into the queues, before
        // anything could be drained.
        Assert.Equal((tips ? 1 : 0, numbers ? 1 : 0), (hud.Hud.TextManager.QueuedTipCount, hud.Hud.TextManager.QueuedNumCount));
    }

    [Fact]
    public void Tips_start_two_and_a_half_seconds_apart_and_each_fades_out_after_two_point_three()
    {
        using var hud = new HudFixture();
        var texts = hud.Hud.TextManager;
        foreach (var line in new[] { "a", "b", "c" })
        {
            BattlefieldTextManager.AddBattlefieldText(line, White);
        }

        var starts = new List<int>();
        // The three starts fall on frames 0, 76 and 152, so 240 frames are enough, and the bound
        // keeps a tip that never starts from looping for ever.
        for (var frame = 0; frame < 240 && starts.Count < 3; frame++)
        {
            var before = texts.StartedTipCount;
            hud.Battle.RunFrames(1);
            if (texts.StartedTipCount > before)
            {
                starts.Add(frame);
            }
        }

        // Frame 0 is the first after a quiet spell (the timer has passed 2.5 s since the manager was made).
        Assert.Equal(3, starts.Count);
        // A gap of 76 frames fits a step of 1/30 s: 75 steps make 2.5 s and the next one passes
        // it.
        Assert.Equal([76, 76], starts.Zip(starts.Skip(1), (a, b) => b - a));

        // OfType drops the children that have no BattlefieldText, for which GetComponent gives
        // null.
        var lines = hud.Hud.Texts.Children.Select(c => c.GetComponent<BattlefieldText>()).OfType<BattlefieldText>().ToList();
        var last = lines.Single(l => l.text.Text == "c" && l.IsRunning);
        // The loop stopped on the frame that started "c", so this lands just short of 2.3 s with
        // the line still opaque; the 0.4 s below brings it to 2.6 s, past its end.
        hud.Battle.RunSeconds(2.2f);
        Assert.Equal(1f, last.canvasGroup.Alpha);
        hud.Battle.RunSeconds(0.4f);
        Assert.False(last.IsRunning);
        // Each line ended before the next began, so one widget served all three and is back in the pool once.
        Assert.Equal(lines.Count, texts.FreeTipCount);
        Assert.Single(lines);
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 30)]
    public void Numbers_come_in_batches_and_the_pool_wraps_at_its_view_quality_limit(int viewQuality, int limit)
    {
        using var hud = new HudFixture(uiLevel: 2, viewQuality: viewQuality);
        var texts = hud.Hud.TextManager;
        hud.Battle.RunFrames(4);
        // The loop includes the limit, so it queues one number more than the pool holds: with a
        // limit of 20 it adds 0 to 20, which is 21 numbers.
        for (var i = 0; i <= limit; i++)
        {
            BattlefieldTextManager.AddBattleNumText(i, NumType.NormalDamage, Vector3.Zero);
        }

        var frames = 0;
        while (texts.QueuedNumCount > 0 && frames < 10)
        {
            hud.Battle.RunFrames(1);
            frames++;
        }

        // All of them in one batch, at most 0.1 s later.
        Assert.InRange(frames, 1, 4);
        Assert.Equal(limit, texts.battleNumTextPool.Count);
        // The extra number wrapped round to slot 0 and left the index at 1, so slot 0 now shows
        // the limit itself, such as "20", instead of its first "0".
        Assert.Equal(1, texts.battleNumTextPoolIndex);
        Assert.Equal(limit.ToString(System.Globalization.CultureInfo.InvariantCulture), texts.battleNumTextPool[0].text.Text);

        // Numbers queued between batches wait for the next 0.1 s tick.
        BattlefieldTextManager.AddBattleNumText(7, NumType.HpRevert, Vector3.Zero);
        // The batch has just gone out, so one frame is too early for the next; three more reach
        // it, and the number takes slot 1, where the index stood.
        hud.Battle.RunFrames(1);
        Assert.Equal(1, texts.QueuedNumCount);
        hud.Battle.RunFrames(3);
        Assert.Equal(0, texts.QueuedNumCount);
        Assert.Equal("+7", texts.battleNumTextPool[1].text.Text);
    }

    /// <summary>
    /// The limit grows by 10 for each level from 0 to 2, and the row with 5 checks that it stays at
    /// 30 beyond that.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    [InlineData(2, 30)]
    [InlineData(5, 30)]
    public void The_number_pool_limit_follows_the_view_quality(int viewQuality, int limit) =>
        Assert.Equal(limit, BattlefieldTextManager.NumPoolMaxCount(viewQuality));

    [Fact]
    public void Number_styles_by_type()
    {
        using var hud = new HudFixture();
        // Style returns the text, colour and size together; a crit gets the mark in front and the
        // larger size.
        Assert.Equal(("✽1.2K", BattleNumText.Orange, 40f), BattleNumText.Style("1.2K", (int)NumType.Crit));
        Assert.Equal(("5", BattleNumText.Purple, 40f), BattleNumText.Style("5", (int)NumType.SkillDamage));
        Assert.Equal(("+5", BattleNumText.Green, 30f), BattleNumText.Style("5", (int)NumType.HpRevert));
        Assert.Equal(("5", BattleNumText.LightRed, 30f), BattleNumText.Style("5", (int)NumType.Reduce));
        Assert.Equal(("5", Color.White, 30f), BattleNumText.Style("5", 9));
        var miss = BattleNumText.Style("5", (int)NumType.NotHit);
        // A miss ignores the number passed in and takes its word from the language table, so the
        // expected text is looked up rather than written out.
        Assert.Equal((Warhost.Config.LanguageConfig.It.Get(BattleNumText.MissTextId), BattleNumText.Gray), (miss.Text, miss.Color));
        Assert.NotEqual("5", miss.Text);
        // The default font must have a glyph for the crit mark and for each character of the miss
        // word, or they could not be drawn.
        Assert.Empty(Warhost.Engine.Text.Font.FindMissing(Warhost.Engine.Text.Fonts.Default, BattleNumText.CritMark + miss.Text));
    }

    [Fact]
    public void A_number_for_a_soldier_off_screen_never_shows_and_an_on_screen_one_rises_and_fades()
    {
        using var hud = new HudFixture(uiLevel: 2);
        var texts = hud.Hud.TextManager;
        BattlefieldTextManager.AddBattleNumText(1234, NumType.Crit, new Vector3(500f, 0f, 0f));
        hud.Battle.RunFrames(4);
        // The number still leaves the queue and takes a pool slot, but its widget is not started.
        // That is why the next one is found in slot 1.
        Assert.False(Assert.Single(texts.battleNumTextPool).IsRunning);

        BattlefieldTextManager.AddBattleNumText(1234, NumType.Crit, Vector3.Zero);
        hud.Battle.RunFrames(4);
        var shown = texts.battleNumTextPool[1];
        Assert.True(shown.IsRunning);
        Assert.StartsWith(BattleNumText.CritMark, shown.text.Text);
        hud.Battle.RunSeconds(0.8f);
        Assert.False(shown.IsRunning);
    }

    [Fact]
    public void An_item_name_of_the_players_team_is_half_transparent_white_and_of_another_team_red()
    {
        using var hud = new HudFixture();
        BattlefieldTextManager.AddTextEffect(5101, Vector3.Zero, 1);
        BattlefieldTextManager.AddTextEffect(5101, Vector3.Zero, 3);
        hud.Battle.RunFrames(1);
        var effects = hud.Hud.TextManager.BattleTextPool;
        // The pool keeps the order of the calls, so the text of team 1, the player's, comes first
        // and that of team 3 second.
        Assert.Equal([BattleTextEffect.PlayerColor, BattleTextEffect.EnemyColor], effects.Select(e => e.text.Color));
        Assert.All(effects, e => Assert.True(e.IsRunning));
    }
}
