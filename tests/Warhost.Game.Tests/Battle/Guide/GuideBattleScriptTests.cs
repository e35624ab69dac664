/*
 * Plays the whole tutorial battle without a screen and checks the order of the steps, the saved
 * progress and the state the player is left in. The test loops until step 12: PlayOneFrame taps
 * the shown frame or mask and steers the team, then the fixture advances one frame. The helpers
 * below it turn the current step into a goal and the goal into movement input. ItemBarScreens
 * stands in for the interface and turns a tap on the first item into a spell request.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Guide;
using Warhost.Battle.Input;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Xunit.Abstractions;

namespace Warhost.Game.Tests.Battle.Guide;

/// <summary>
/// The tutorial battle played headless by a script that does what a new player is told: tap when asked, steer to
/// the neutral groups and the enemies, tap the spell. A seeded battle, so the run is the same every time.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class GuideBattleScriptTests
{
    /// <summary>
    /// 7200 frames, or 240 seconds at 30 frames a second; a script that stops making progress fails
    /// with the step it reached instead of looping forever.
    /// </summary>
    private const int MaxFrames = 30 * 240;

    private readonly ITestOutputHelper _output;

    public GuideBattleScriptTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_new_player_plays_the_tutorial_battle_from_step_0_to_the_menu_at_step_12()
    {
        using var f = new BattleFixture(level: 1, seed: 11, mode: BattleMode.GameType.Normal);
        var guide = f.Guide;
        // Both the running step and the saved one are set to zero, so the guide sees a player who
        // has not begun the tutorial.
        guide.CurrentGuideStep = 0;
        f.Player.GuideCurrentStep.Value = 0;
        var screens = new ItemBarScreens();
        guide.Screens = screens;
        var steps = new List<int>();
        // Subscribed before Init so that the start of step 0 is recorded too; the list is later
        // expected to hold 0 to 12, each once and in order.
        guide.StepStarted += steps.Add;
        // Written again on every frame, so each step ends up with the saved value from the last
        // frame recorded in it.
        var savedAtStep = new Dictionary<int, int>();
        try
        {
            guide.Init();
            Assert.Equal(BattleMode.GameType.Guide, BattleMode.CurrentType);
            Assert.True(guide.TutorialBattlePending);
            guide.StartTutorialBattle();
            f.StartBattle();

            for (var frame = 0; guide.CurrentGuideStep < 12; frame++)
            {
                Assert.True(frame < MaxFrames, $"the script got stuck at step {guide.CurrentGuideStep} (steps {string.Join(",", steps)})");
                // The taps and the steering come before the frame runs, so the simulation acts on
                // them in that same frame.
                PlayOneFrame(f, guide);
                savedAtStep[guide.CurrentGuideStep] = f.Player.GuideCurrentStep.Value;
                f.RunFrames(1);
            }

            _output.WriteLine($"steps: {string.Join(",", steps)} in {f.Host.Clock.FrameCount} frames");
            Assert.Equal(Enumerable.Range(0, 13), steps);

            // Nothing is saved before the spell lesson; from step 6's tip on a new run resumes in the menu.
            Assert.Equal(0, savedAtStep[5]);
            Assert.Equal(12, savedAtStep[7]);
            Assert.Equal(16, f.Player.GuideCurrentStep.Value);
            Assert.True(f.Player.OwnedSpells.Value.ContainsKey("7"));
            // The spell learned in the tutorial sits in the first slot, which is the one the item
            // bar button uses.
            Assert.Equal([7, 0, 0], f.Player.GetCurrentRaceUseSpells().Value);
            Assert.Equal(1, screens.ItemTaps);
            Assert.True(f.Battle.TeamAI.Enabled);
            Assert.Equal(BattleMode.GameType.Normal, BattleMode.CurrentType);
            Assert.Equal(Warhost.Battle.ResourceManager.GameState.MainMenu, Warhost.Battle.ResourceManager.CurrentState);
        }
        finally
        {
            // The guide changes the mode of the shared default world, so it is put back even after
            // a failed assertion; otherwise later tests could start in Guide mode.
            BattleWorld.Default.Mode.gameType = BattleMode.GameType.Normal;
        }
    }

    /// <summary>One frame of the player: taps what the step shows and steers toward the step's goal.</summary>
    private static void PlayOneFrame(BattleFixture f, GuideControl guide)
    {
        // Taps wait until the guide's timer has run out and it is not between steps. At most one
        // tap is made per frame, and a clickable frame goes before the mask.
        if (guide.funcTimer <= 0f && !guide.IsInInterval)
        {
            if (guide.Frame is { Shown: true, Interactable: true })
            {
                guide.OnFrameClick();
            }
            else if (guide.Mask.Shown)
            {
                guide.OnMaskClick();
            }
        }

        // Leaving the result panel takes up the whole frame, so no steering follows it.
        if (f.BattleResultRules.IsShown)
        {
            f.BattleResultRules.GoToMainMenu();
            return;
        }

        // Steps without an entry give null, which makes the team stand still. Neutral groups stop
        // being goals once they have no soldiers, and enemy teams once they are dead.
        var goal = guide.CurrentGuideStep switch
        {
            1 => new Vector3(20f, 0f, 5f),
            2 => Position(f, guide.firstWildTeam),
            3 => Nearest(f, [guide.secondWildTeam1, guide.secondWildTeam2], static (f, t) => Count(f, t) > 0),
            4 => Position(f, guide.EnemyTeam1),
            6 or 7 or 8 => Position(f, guide.EnemyTeam2),
            10 or 11 => Nearest(f, guide.EnemyTeams, static (f, t) => !Dead(f, t)),
            _ => null,
        };
        Steer(f, goal);
    }

    private static void Steer(BattleFixture f, Vector3? goal)
    {
        var team = f.MyTeam;
        // With the team entity gone there is no component to write to, so the frame passes without
        // input.
        if (!f.Entities.Exists(team))
        {
            return;
        }

        var input = Vector3.Zero;
        if (goal is { } g)
        {
            var d = g - f.Entities.GetComponent<Translation>(team).Value;
            // Only ground distance counts. Within half a unit the input is zero, which stops the
            // team from jittering around the goal and avoids normalizing a zero vector.
            d.Y = 0f;
            input = d.Length() > 0.5f ? Vector3.Normalize(d) : Vector3.Zero;
        }

        // The same direction goes to the battle input and to the team's PlayerMove, with ground X
        // and Z mapped to the X and Y of the stick.
        f.Battle.Input.Direction = new Vector2(input.X, input.Z);
        ref var move = ref f.Entities.GetComponentRef<PlayerMove>(team);
        move.input = input;
    }

    private static Vector3? Position(BattleFixture f, Entity team) =>
        f.Entities.Exists(team) ? f.Entities.GetComponent<Translation>(team).Value : null;

    private static int Count(BattleFixture f, Entity team) =>
        f.Entities.Exists(team) ? f.Entities.GetComponent<TeamData>(team).SoldierCount : 0;

    /// <summary>
    /// A team whose entity has been removed counts as dead, so it is not chosen as a goal.
    /// </summary>
    private static bool Dead(BattleFixture f, Entity team) =>
        !f.Entities.Exists(team) || f.Entities.GetComponent<TeamState>(team).DieSign;

    private static Vector3? Nearest(BattleFixture f, IEnumerable<Entity> teams, Func<BattleFixture, Entity, bool> wanted)
    {
        var me = f.Entities.GetComponent<Translation>(f.MyTeam).Value;
        // OfType drops teams without a position. The cast back to a nullable type makes
        // FirstOrDefault return null when no team is left, rather than the zero vector, which
        // would be steered to as a real place.
        return teams.Where(t => wanted(f, t)).Select(t => Position(f, t)).OfType<Vector3>()
            .OrderBy(p => Vector3.Distance(p, me)).Cast<Vector3?>().FirstOrDefault();
    }

    /// <summary>The screens of a battle with an item bar: its first button uses the first equipped spell.</summary>
    private sealed class ItemBarScreens : IGuideScreens
    {
        public int ItemTaps { get; private set; }

        public Warhost.Shop.SpecialOffers? Offers => null;

        /// <summary>
        /// The first item button is the only target reported as present, and Click likewise refuses
        /// the others.
        /// </summary>
        public bool Exists(string target) => target == GuideTargets.FirstItem;

        public bool Click(string target)
        {
            if (target != GuideTargets.FirstItem)
            {
                return false;
            }

            ItemTaps++;
            var world = BattleWorld.Default;
            // Reads the first slot at the moment of the tap, so the lesson must have equipped its
            // spell by then. The request then goes through UseItemRequest for the player's team.
            var spell = Warhost.Battle.ResourceManager.Player.GetCurrentRaceUseSpells().Value[0];
            world.UseItemRequest(new ItemUseComponent
            {
                team = world.CreateTeam.MyTeam,
                ItemData = SpellConfig.It.GetData(spell).ItemData,
                level = 1,
                myItemIndex = 1,
                isAutoPos = true,
            });
            return true;
        }

        /// <summary>
        /// This and the other empty methods satisfy the interface; the run needs no visible effect
        /// from them.
        /// </summary>
        public void OpenTab(GuideTab tab)
        {
        }

        public void ToShopChestSection()
        {
        }

        public void StartBattleWithoutBoosts()
        {
        }

        public void StartTutorialMatch()
        {
        }

        public void ShowItemBar(bool shown)
        {
        }

        public void RefreshSpells()
        {
        }

        public Warhost.Shop.FreeChestTimer? FreeChest(int shopCellId) => null;

        public void CloseDetailPopup()
        {
        }
    }
}
