using System.Numerics;
using LogicSystem;
using Warhost.App;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Input;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;
using static Warhost.Tests.TutorialScreenReader;

namespace Warhost.Tests;

/// <summary>
/// A new profile's first battle, played only from what the screen shows: the guide's mask and frame are tapped, the
/// king is dragged toward the arrows at the screen's edge, the armies' signs, or neutral troops in view.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class TutorialBattleTests
{
    /// <summary>Five minutes of game time at the composed game's fixed step.</summary>
    private const int FiveMinutes = (int)(5 * 60 / GameApp.Step);

    private const float ArrivedPixels = 40f;

    private static bool _dragging;

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(23)]
    public void A_new_player_following_the_screen_wins_the_tutorial_battle_within_five_minutes_with_every_lesson_pointing_the_way(int seed)
    {
        using var game = ComposedGame.Begin(new ComposedGame.Options { SkipTutorial = false, Seed = seed });
        game.RunUntil(() => game.Menu?.GuideControl.CurrentGuideStep == 1 || game.Menu?.GuideControl.Mask.Shown == true, 600);
        var guide = game.Menu!.GuideControl;
        var lost = new List<string>();
        var locks = new List<(float Walked, float Toward)>();
        (long Enemy, long Mine)? strongerLesson = null;
        TeamAIItem? armySpellsAfterGrant = null;
        var frames = 0;
        for (; frames < FiveMinutes && guide.CurrentGuideStep <= GuideControl.BattleStepsEnd; frames++)
        {
            if (ResourceManager.CurrentState is ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame)
            {
                break;
            }

            var view = game.Menu.GuideView;
            view.Sync();
            if (!guide.IsBlocking && guide.funcTimer <= 0f && (guide.Mask.Shown || guide.Frame is { Shown: true, Interactable: true }))
            {
                _dragging = false;
                game.Tap(guide.Frame is { Shown: true, Interactable: true } && view.FrameTarget is not null ? view.Frame : view.Mask);
                continue;
            }

            var step = guide.CurrentGuideStep;
            if (step >= 7 && armySpellsAfterGrant is null)
            {
                armySpellsAfterGrant = BattleWorld.Current!.EntityManager.GetComponent<TeamAIItem>(BattleWorld.Current.CreateTeam.MyTeam);
            }

            var goal = Goal(step, out var pointed);
            if (step is 2 or 3 && !guide.IsBlocking && guide.funcTimer <= 0f && !pointed)
            {
                lost.Add($"step {step}: neutral troops neither in view nor pointed at");
            }

            if (step == 6 && strongerLesson is null && guide.GuideTips.Visible && SignPower(mine: false) is { } enemy && SignPower(mine: true) is { } mine)
            {
                strongerLesson = (enemy, mine);
            }

            if (step == 10 && pointed && goal is { } army && Joystick.It is { SelectedLayer: 0 or Joystick.EnvironmentLayer } && InView(army) && !guide.IsBlocking)
            {
                // The last armies are locked on with a tap: the army must then walk to its target on its own.
                _dragging = false;
                game.MouseAt(new Vector2(-100f, -100f), false);
                game.Frame();
                var locked = ArmyAt(army);
                var from = KingWorld();
                game.MouseAt(army, false);
                game.Frame();
                game.MouseAt(army, true);
                game.Frame();
                game.MouseAt(army, false);
                game.Frame();
                game.MouseAt(new Vector2(-100f, -100f), false);
                game.Frames(30);
                frames += 34;
                var to = KingWorld();
                var army3 = ArmyWorld(locked);
                var walked = new Vector2(to.X - from.X, to.Z - from.Z);
                var aim = new Vector2(army3.X - from.X, army3.Z - from.Z);
                locks.Add((walked.Length(), aim.LengthSquared() > 0f ? Vector2.Dot(walked, Vector2.Normalize(aim)) : 0f));
                continue;
            }

            Steer(game, goal);
            game.Frame();
            foreach (var lessonEnemy in guide.EnemyTeams.Append(guide.EnemyTeam1).Append(guide.EnemyTeam2))
            {
                if (GuideControl.GetComponentData<TeamAIState>("test", lessonEnemy, out var ai) && ai.state == TeamAIStateType.runawayto_target)
                {
                    lost.Add($"step {step}: a lesson's enemy ran away");
                }
            }
        }

        // The drag ends as a lifted finger ends it: the stick's steering is the game's, not this test's, from here.
        game.MouseAt(new Vector2(-100f, -100f), false);
        game.Frames(2);
        _dragging = false;
        Joystick.It?.Direction = Vector2.Zero;
        Assert.Empty(lost.Distinct());
        Assert.True(ResourceManager.CurrentState == ResourceManager.GameState.WinGame, $"the battle stood at step {guide.CurrentGuideStep} after {frames * GameApp.Step:0} s");
        Assert.True(frames < FiveMinutes, $"the battle took {frames * GameApp.Step:0} s");
        Assert.NotEmpty(locks);
        // A walk of less than a unit (the king arriving, or the fight starting) says nothing of its direction.
        Assert.All(locks.Where(l => l.Walked >= 1f), l => Assert.True(l.Toward >= 0.7f * l.Walked, $"after a lock-on the king walked {l.Walked:0.0}, {l.Toward:0.0} of it toward the army"));
        // The spell the lesson grants is the army's only spell from then on, as its bar shows.
        Assert.Equal(new Int3(GuideControl.GuideSpell, 0, 0), armySpellsAfterGrant!.Value.items);
        var (enemyPower, myPower) = Assert.NotNull(strongerLesson);
        Assert.True(enemyPower > myPower, $"the stronger enemy shows {enemyPower} against the player's {myPower}");
    }

    [Theory]
    [InlineData(1, 1)] // before the recruit lessons: the king alone
    [InlineData(4, 1 + 3)] // the weak enemy's lesson: the king and the three recruits
    public void An_army_wiped_out_in_a_lesson_comes_back_with_its_king_and_the_lesson_goes_on(int step, int soldiers)
    {
        using var game = ComposedGame.Begin(new ComposedGame.Options { SkipTutorial = false });
        game.RunUntil(() => game.Menu?.GuideControl.Mask.Shown == true && ResourceManager.CurrentState == ResourceManager.GameState.GameStart, 600);
        var guide = game.Menu!.GuideControl;
        TapMaskWhenDue(game);
        while (guide.CurrentGuideStep < step)
        {
            guide.NextStep(0f);
        }

        // The lesson sets up (an army's sign is framed after a moment, the battle paused until a tap).
        game.Frames((int)(3f / GameApp.Step));
        if (guide.Mask.Shown)
        {
            TapMaskWhenDue(game);
        }

        var world = BattleWorld.Current!;
        var me = world.CreateTeam.MyTeam;
        var enemies = Alive(guide.EnemyTeam1);
        foreach (var soldier in world.CopyData.soldierMaps.AsReadOnlySpan())
        {
            if (soldier.soldier.team == me && world.EntityManager.Exists(soldier.entity))
            {
                world.EntityManager.GetComponentRef<SoldierState>(soldier.entity).DieSign = true;
            }
        }

        game.RunUntil(() => world.EntityManager.GetComponent<TeamState>(me).DieSign, 30);
        game.RunUntil(() => !world.EntityManager.GetComponent<TeamState>(me).DieSign, (int)((GuideControl.ReviveDelay + 1f) / GameApp.Step));
        game.Frames(5);

        Assert.Equal(me, world.CreateTeam.MyTeam);
        Assert.Equal(soldiers, world.EntityManager.GetComponent<TeamData>(me).SoldierCount);
        var at = world.EntityManager.GetComponent<Translation>(me).Value;
        var start = world.CreateTeam.MyTeamStart;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(start.X, start.Z)) < 3f, $"the king came back at {at}, not where the army started ({start})");
        Assert.Equal(step, guide.CurrentGuideStep);
        Assert.True(enemies == Alive(guide.EnemyTeam1), "the lesson's army is gone with the player's");
        game.Menu.GuideView.Sync();
        Assert.True(guide.KingTips.Visible);
        Assert.Equal(LanguageConfig.It.Get(8750), game.Menu.GuideView.KingTips.tipsT.Text);
        Assert.Equal(ResourceManager.GameState.GameStart, ResourceManager.CurrentState);
        game.Frames((int)(5f / GameApp.Step));
        Assert.False(guide.KingTips.Visible, "the word that the king is back never went away");
    }

    private static void TapMaskWhenDue(ComposedGame game)
    {
        var guide = game.Menu!.GuideControl;
        game.RunUntil(() => guide.funcTimer <= 0f && !guide.IsBlocking);
        game.Menu.GuideView.Sync();
        game.Tap(game.Menu.GuideView.Mask);
    }

    private static bool Alive(Entity team) => GuideControl.GetComponentData<TeamState>("test", team, out var state) && !state.DieSign;

    private static bool InView(Vector2 p) => p.X > 0f && p.Y > 0f && p.X < HudCamera.ScreenSize.X && p.Y < HudCamera.ScreenSize.Y;

    /// <summary>Holds a drag from the king toward the goal, or lets go when there is none.</summary>
    private static void Steer(ComposedGame game, Vector2? goal)
    {
        if (goal is not { } g || ResourceManager.CurrentState != ResourceManager.GameState.GameStart || game.Menu!.GuideControl.IsBlocking)
        {
            game.MouseAt(new Vector2(-100f, -100f), false);
            _dragging = false;
            return;
        }

        var centre = HudCamera.ScreenSize / 2f;
        var d = g - King();
        // On top of its goal the player lets go: an army fights where it stands.
        var far = d.Length() >= ArrivedPixels;
        if (!_dragging || !far)
        {
            // A drag starts where the finger lands; the next frames pull it toward the goal.
            game.MouseAt(far ? centre : new Vector2(-100f, -100f), far);
            _dragging = far;
            return;
        }

        game.MouseAt(centre + (Vector2.Normalize(d) * DragLength), true);
    }
}
