/*
 * Checks when an AI team uses one of its carried items. The first test arranges a team in a battle
 * so that its use is certain, then reads back the cooldowns, the wait and the new position; the
 * second calls the Fits rule alone.
 */
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Battle.Actions;

[Collection(EngineHostCollection.Name)]
public sealed class TeamAIUseItemTests
{
    private const int Teleport = 24;

    [Fact]
    public void An_ai_team_uses_the_first_ready_item_that_fits_then_waits_two_seconds_and_the_cool_down()
    {
        using var actions = new ActionsFixture();
        var ai = actions.Enemy;
        var aiState = actions.Entities.GetComponent<TeamAIState>(ai);
        // A release chance of 1 takes luck out of the check.
        aiState.iArg.ItemReleaseP = 1f;
        aiState.state = TeamAIStateType.runawayto_target;
        actions.Entities.SetComponent(ai, aiState);
        // Both slots hold a ready teleport, so a use in the second slot would reveal that one
        // check used two items.
        actions.Entities.SetComponent(ai, new TeamAIItem { items = new Int3(Teleport, Teleport, 0), levels = new Int3(1, 1, 0), timer = 0f });
        actions.Entities.SetComponent(ai, actions.Entities.GetComponent<TeamData>(ai) with { SpellCoolTime_Per = 0.5f });
        var mine = actions.Entities.GetComponent<TeamAIItem>(actions.MyTeam);
        // Recorded before the run because the teleport must end on one of these positions.
        var others = actions.Battle.Teams(TeamType.AI).Append(actions.MyTeam).Where(t => t != ai).Select(actions.PositionOf).ToList();

        actions.Battle.RunSeconds(0.55f);

        var items = actions.Entities.GetComponent<TeamAIItem>(ai);
        var row = SpellConfig.It.GetData(Teleport).ItemData;
        // The row's cooldown is scaled by the team's factor of 0.5.
        Assert.Equal(row.cooltime * 0.5f, items.cooltimes.X, 0.01f);
        Assert.True(items.cooltimes.Y <= 0f, "only one item per check");
        Assert.Equal(TeamAIUseItemSystem.AfterUseWait, items.timer);
        actions.Battle.RunSeconds(0.2f);
        Assert.Contains(actions.PositionOf(ai), others);
        // The player's team also has the component, but its timer must stay untouched.
        Assert.Equal(mine.timer, actions.Entities.GetComponent<TeamAIItem>(actions.MyTeam).timer);
    }

    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, false, false)]
    [InlineData(false, false, true, false, false)]
    [InlineData(false, false, false, true, false)]
    public void An_item_fits_only_what_the_team_is_doing(bool moving, bool running, bool fighting, bool recruiting, bool teamMoves)
    {
        var row = new SpellConfig.ItemData { Moving = moving, Running = running, Fighting = fighting, Recruitment = recruiting };
        // A team that merely moves fits just the row flagged Moving.
        Assert.Equal(teamMoves, TeamAIUseItemSystem.Fits(row, new TeamState { IsMove = true }, TeamAIStateType.none));
        // Puts the team into the one activity the row allows, so all four rows must fit; running
        // and recruiting come from the AI state, the others from TeamState.
        Assert.True(TeamAIUseItemSystem.Fits(row, new TeamState { IsMove = moving, IsFighting = fighting }, running ? TeamAIStateType.runawayto_target : recruiting ? TeamAIStateType.recruit : TeamAIStateType.none));
    }
}
