using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Engine.Ecs;
using Warhost.Engine.Input;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;
using Warhost.Ui;

namespace Warhost.Game.Tests.Ui.Rewards;

/// <summary>
/// A loaded profile past the tutorial with the UI root on a 1280 x 720 UI system; taps arrive as the window's mouse
/// would, and every frame also runs the reward screens' frame step.
/// </summary>
internal sealed class RewardViewFixture : IDisposable
{
    public const float Step = 1f / 30f;
    public static readonly Entity Me = new(1, 1);

    private readonly PointerInput _input = new();
    private readonly DeviceScreen _device = new(new Vector2(1280f, 720f));

    public RewardViewFixture()
    {
        Profile = new ProfileFixture();
        Player = Profile.Load();
        Player.GuideCurrentStep.Value = 50;
        Manager = Profile.Host.Scenes.CreateObject("UIManager").AddComponent<UIManager>();
        Manager.GuideControl.CurrentGuideStep = 50;
        Ui = new UiSystem();
        Manager.Attach(Ui);
        Manager.BattleResultRules.Services = new RecordingBattleResultServices();
        Manager.BattleResultRules.Init();
        Frame(null, false);
    }

    public ProfileFixture Profile { get; }

    public PlayerData Player { get; }

    public UIManager Manager { get; }

    public UiSystem Ui { get; }

    public Vector2 Screen
    {
        get => _device.Size;
        set => _device.Size = value;
    }

    /// <summary>A ranking of <paramref name="teams"/> teams with the player at <paramref name="placing"/>.</summary>
    public static List<GameOverSystem.Data> Ranking(int placing, int teams = 5)
    {
        var rows = new List<GameOverSystem.Data>();
        for (var i = 0; i < teams; i++)
        {
            var mine = i == placing;
            rows.Add(new GameOverSystem.Data
            {
                team = mine ? Me : new Entity(10 + i, 1),
                teamlevel = 1,
                teamID = mine ? 1 : i + 2,
                data = new Warhost.Battle.Components.TeamData { KillAiNum = mine ? 2 : 0, SoldierCount = 12 },
            });
        }

        return rows;
    }

    /// <summary>Ends a battle at <paramref name="placing"/> with some gold picked up; the results screen shows it.</summary>
    public void EndBattle(int placing, long pickedUpGold = 120)
    {
        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
        Manager.BattleResultRules.AddGamingGetGoldCount(pickedUpGold);
        Manager.BattleResultRules.Show(Ranking(placing), Me, 95f);
        Frame(null, false);
    }

    public void Frame(Vector2? point, bool down, float dt = Step)
    {
        _input.BeginFrame(Screen);
        _input.SetMouse(point ?? new Vector2(-100f, -100f), down);
        _input.EndFrame();
        Ui.Update(_input, dt);
        Manager.RewardScreens.Frame();
    }

    /// <summary>Lets <paramref name="seconds"/> pass in frames with the mouse off screen.</summary>
    public void Wait(float seconds)
    {
        for (var t = 0f; t < seconds; t += Step)
        {
            Frame(null, false);
        }
    }

    public void Tap(RectTransform node)
    {
        Ui.RebuildLayout();
        var centre = node.TransformPoint(node.Rect.Center);
        Frame(centre, false);
        Frame(centre, true);
        Frame(centre, false);
    }

    public void TapAt(Vector2 point)
    {
        Frame(point, false);
        Frame(point, true);
        Frame(point, false);
    }

    public void Dispose()
    {
        Manager.Owner.Destroy();
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        Profile.Dispose();
        _device.Dispose();
    }
}
