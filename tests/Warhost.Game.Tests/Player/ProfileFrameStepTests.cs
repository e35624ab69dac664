using Util;
using Warhost.Backend;
using Warhost.Engine.Timing;
using Warhost.Player;

namespace Warhost.Game.Tests.Player;

[Collection(EngineHostCollection.Name)]
public sealed class ProfileFrameStepTests
{
    [Fact]
    public void The_frame_step_waits_for_start_up_then_moves_the_game_clock_by_each_frame_and_saves_through_the_store()
    {
        var clock = new FrameClock();
        var gameClock = new GameClock();
        var saves = new Saves();
        var done = false;
        var profile = new PlayerData();

        // Not yet given its collaborators, then before start-up has finished: nothing moves, nothing is written.
        clock.BeginFrame(0.25);
        profile.Update();
        profile.UseCollaborators(new ProfileCollaborators(() => done, clock, gameClock, saves));
        profile.Update();
        Assert.Empty(gameClock.Ticks);
        Assert.Empty(saves.Calls);

        done = true;
        clock.BeginFrame(0.25);
        profile.Update();
        clock.BeginFrame(0.1);
        profile.Update();

        Assert.Equal([0.25f, 0.1f], gameClock.Ticks);
        // The send time is the frame clock's running total, not the time since start-up finished:
        // the ignored first frame counts, so 0.25 + 0.25 s gives 500 and another 0.1 s gives 600.
        // Saving comes before sending in each frame.
        Assert.Equal(["save", "send 500", "save", "send 600"], saves.Calls);
    }

    private sealed class GameClock : IGameClock
    {
        public List<float> Ticks { get; } = [];

        public void Tick(float dt) => Ticks.Add(dt);

        /// <summary>
        /// Records NaN so that an unexpected sync would spoil the comparison of ticks.
        /// </summary>
        public void SyncWithWallClock() => Ticks.Add(float.NaN);
    }

    private sealed class Saves : IProfileSaves
    {
        public List<string> Calls { get; } = [];

        public void SaveChangedCollectionsWithinFrameBudget() => Calls.Add("save");

        public void SendToServerIfDue(long nowMilliseconds) => Calls.Add(FormattableString.Invariant($"send {nowMilliseconds}"));
    }
}
