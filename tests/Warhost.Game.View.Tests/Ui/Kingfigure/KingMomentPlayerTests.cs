/*
 * Feeds KingMomentPlayer time by hand and checks which moments it starts, when, and what pose
 * Sample gives. The player has two parts, king and portal, and each plays one moment at a time
 * while others wait their turn. Run advances it in steps of 0.1 s and lists what the Started event
 * reports; tests that need exact times call Step themselves. Seeded randoms make the fidgets
 * repeatable.
 */
using Warhost.Engine.Art.Characters;
using Warhost.Ui.Kingfigure;

namespace Warhost.Game.Tests.Ui.Kingfigure;

public sealed class KingMomentPlayerTests
{
    private const float Step = 0.1f;

    /// <summary>
    /// With each clip taken as 1 s long, the expected clip speed is 1 divided by the moment's
    /// length.
    /// </summary>
    private static float ClipSeconds(string clip) => 1f;

    private static List<(float At, string Name)> Run(KingMomentPlayer player, float seconds)
    {
        var started = new List<(float, string)>();
        var now = 0f;
        // Moments started before this call are not listed. A start is stamped with the end of the
        // step it falls in.
        player.Started += m => started.Add((now, m.Name));
        // Rounding guards against a quotient just under a whole number, which the cast alone would
        // cut by one step.
        for (var i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            now += Step;
            player.Step(Step);
        }

        return started;
    }

    [Fact]
    public void Fidgets_start_at_once_then_come_every_7_to_14_whole_seconds_as_either_fidget_until_stopped()
    {
        var player = new KingMomentPlayer(new Random(5));
        var first = new List<string>();
        player.Started += m => first.Add(m.Name);
        player.StartFidgets();
        Assert.Single(first);
        Assert.Contains(player.NextFidgetIn, Enumerable.Range(7, 8).Select(s => (float)s));

        var started = Run(player, 300f);
        // Times are summed floats known only to a step, so the checks allow half a step on the
        // range and 0.11 on whole seconds.
        var gaps = started.Zip(started.Skip(1), (a, b) => b.At - a.At).ToList();
        Assert.True(gaps.Count > 15);
        Assert.All(gaps, g => Assert.InRange(g, 7f - Step / 2f, 14f + Step / 2f));
        Assert.All(gaps, g => Assert.Equal(MathF.Round(g), g, 0.11f));
        // Given whole seconds, a gap under 8.5 is 7 or 8 and one over 13.5 is 14, so both ends of
        // the range come up.
        Assert.Contains(gaps, g => g < 8.5f);
        Assert.Contains(gaps, g => g > 13.5f);
        Assert.Equal([KingMoment.Fidget1, KingMoment.Fidget2], started.Select(s => s.Name).Distinct().Order());

        player.StopFidgets();
        // 30 s is over twice the longest gap, so a fidget still scheduled would show.
        Assert.Empty(Run(player, 30f));
        Assert.Null(player.KingPlaying);
    }

    [Fact]
    public void A_busy_part_keeps_one_of_each_moment_asked_for_and_plays_them_in_turn_while_the_other_part_plays_along()
    {
        var player = new KingMomentPlayer(new Random(1));
        var started = new List<string>();
        player.Started += m => started.Add(m.Name);

        // Levelup holds the king, so "ready" waits; asking again returns true but adds no second
        // one. Action belongs to the portal and starts at once.
        Assert.True(player.Play(KingMoment.LevelUp));
        Assert.True(player.Play(KingMoment.Ready));
        Assert.True(player.Play(KingMoment.Ready));
        Assert.True(player.Play(KingMoment.Action));
        Assert.False(player.Play("fidget_3"));
        Assert.Equal([KingMoment.LevelUp, KingMoment.Action], started);

        // Levelup lasts 1.2 s: the leftover of the step that ends it already counts for "ready".
        player.Step(1.3f);
        Assert.Equal(KingMoment.Ready, player.KingPlaying!.Name);
        Assert.Null(player.PortalPlaying);
        // With the 0.1 s carried over, "ready" has had 1.0 s and is over; a second one in the
        // queue would be playing now.
        player.Step(0.9f);
        Assert.Null(player.KingPlaying);
        Assert.Equal([KingMoment.LevelUp, KingMoment.Action, KingMoment.Ready], started);
    }

    [Fact]
    public void The_battle_start_stops_the_fidgets_readies_the_king_and_opens_then_flares_the_portal()
    {
        var player = new KingMomentPlayer(new Random(2));
        player.StartFidgets();
        // A king still fidgeting would make "ready" wait instead of starting together with the
        // portal.
        player.Step(3f); // the first fidget is over (2 s at most)
        var started = new List<string>();
        player.Started += m => started.Add(m.Name);

        player.StartGame();
        Assert.False(player.FidgetsRunning);
        Assert.Equal([KingMoment.Action, KingMoment.Ready], started);
        // 20 s is also longer than the longest gap of 14 s, so a surviving fidget would be listed.
        Run(player, 20f);
        Assert.Equal([KingMoment.Action, KingMoment.Ready, KingMoment.Activated], started);
    }

    [Fact]
    public void The_pose_follows_the_moment_its_clip_fits_the_moment_and_a_moment_after_itself_restarts_the_clip()
    {
        var player = new KingMomentPlayer(new Random(3));
        var rest = player.Sample(ClipSeconds);
        Assert.Equal(new KingFigurePose(HumanoidClips.Idle, 1f, false, 0f, 0f, KingMomentPlayer.PortalRest), rest);

        player.Play(KingMoment.LevelUp);
        player.Play(KingMoment.LevelUp);

        // Effects rise and settle on a half sine over the moment: at a quarter of it they are at sin(45 degrees).
        player.Step(0.3f);
        var quarter = player.Sample(ClipSeconds);
        Assert.True(quarter.ClipRestarted);
        Assert.Equal(0.15f * MathF.Sqrt(0.5f), quarter.Hop, 3);
        player.Step(0.3f);
        var middle = player.Sample(ClipSeconds);
        Assert.Equal(HumanoidClips.Ability, middle.Clip);
        Assert.Equal(1f / 1.2f, middle.ClipSpeed, 4);
        // Only the first sample after a start reports the restart; this is the second within the
        // same moment.
        Assert.False(middle.ClipRestarted);
        Assert.Equal(0.15f, middle.Hop, 3);
        Assert.Equal(1.6f, middle.Glow, 3);

        player.Play(KingMoment.LevelUp);
        // 1.3 s in all, so the waiting levelup is 0.1 s old and restarts the clip although its
        // name is unchanged.
        player.Step(0.7f);
        Assert.True(player.Sample(ClipSeconds).ClipRestarted);

        // The portal's flare: open from its rest to full, its glow over the king's when the king's is weaker.
        player.Step(1.2f);
        player.Play(KingMoment.Activated);
        player.Step(0.75f);
        // The king's moments are over, so the glow is the portal's own 0.8, and his clip stays
        // idle because a portal moment does not touch it.
        var flare = player.Sample(ClipSeconds);
        Assert.Equal(1.6f, flare.PortalOpen, 3);
        Assert.Equal(0.8f, flare.Glow, 3);
        Assert.Equal(HumanoidClips.Idle, flare.Clip);
    }
}
