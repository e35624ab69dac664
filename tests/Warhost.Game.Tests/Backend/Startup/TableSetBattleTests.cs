/*
 * Runs the table-loading startup step with the service answering "b", then plays a short headless
 * battle to show that a whole battle works on that set.
 */
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Backend.Startup;

[Collection(EngineHostCollection.Name)]
public sealed class TableSetBattleTests
{
    [Fact]
    public void A_battle_on_set_b_plays_to_its_end()
    {
        ABServerInit.Reset();
        ABServerInit.Service = new DesktopVariableService("b");
        try
        {
            var step = new ABConfigStartupTask();
            step.Start(_ => { });
            Assert.Equal("b", Utility.AorB);

            var result = HeadlessBattle.Run(seed: 7, level: 3, gameTime: 30);

            Assert.True(result.Teams.Count > 1);
            Assert.Equal("b", SoldierConfig.LastLoadReport.Set);
        }
        finally
        {
            ABServerInit.Reset();
            // The chosen set outlives the test, so "a" is loaded again even after a failed
            // assertion.
            TableStartup.LoadStartupTables("a");
        }
    }
}
