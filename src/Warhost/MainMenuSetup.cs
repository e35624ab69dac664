using System.Numerics;
using Crowdmesh;
using Warhost.Battle;
using Warhost.Battle.Input;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Audio;
using Warhost.Engine.Haptics;
using Warhost.Engine.Input;
using Warhost.Engine.Jobs;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.App;

/// <summary>
/// What the game window holds once start-up has succeeded: the battle world and its views, the main menu on the
/// run's UI, the touch stick and the page drag. Built in one go when start-up hands over, disposed with the window.
/// </summary>
internal sealed class MainMenuSetup : IDisposable
{
    private MainMenuSetup(BattleWorld world, BattleViews views, BattleScene scene)
    {
        World = world;
        Views = views;
        Scene = scene;
    }

    public BattleWorld World { get; }

    public BattleViews Views { get; }

    public BattleScene Scene { get; }

    public UIManager Menu => Views.Ui;

#if DEVTOOLS
    /// <summary>The developer's cheat panel over the menu (developer builds only).</summary>
    public DevTools.CheatPanel? Cheats { get; private init; }
#endif

    /// <summary>
    /// The battle manager, the battle world and its presentation (effects, sound, summons, rumble): they need the
    /// tables but not the player's profile, so the window can make them while the loading page waits on a step.
    /// </summary>
    public static Ahead MakeAhead(EngineHost host, JobScheduler jobs, IAudioBackend audio, IHapticsBackend haptics)
    {
        if (ResourceManager.It is null)
        {
            host.Scenes.CreateObject("GameManager").AddComponent<ResourceManager>();

            // The account may have come first: its set-up and the local name need the manager.
            Pellwick.Services.ServicesManager.Get<Warhost.Backend.AccountManager>()?.OnGameManagerReady();
        }

        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        var world = BattleWorld.Create(host, jobs);
        world.Mode.hasItemPanel = true;
        try
        {
            return new Ahead(world, BattlePresentation.Install(host, world.ViewQueues, audio, haptics));
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Builds what was not made <paramref name="ahead"/>, then the views and the main menu, shows the menu and wires
    /// the stick and the page drag to the UI's pointers. <paramref name="everyFrame"/> runs after each later frame's
    /// updates.
    /// </summary>
    public static MainMenuSetup Build(
        EngineHost host, JobScheduler jobs, UiSystem ui, TweenRunner tweens, PointerInput pointers, Ahead? ahead, IAudioBackend audio, IHapticsBackend haptics,
        Action<EngineHost, UIManager>? everyFrame)
    {
        ahead ??= MakeAhead(host, jobs, audio, haptics);
        var world = ahead.World;
        BattleViews? views = null;
        try
        {
            // The rivals' names begin with the player's own, from the profile start-up has just settled.
            var manager = ResourceManager.It!;
            manager.InitAIConfig();
            manager.ShuffleNameList();
            host.Scenes.CreateObject("AutoPlay").AddComponent<AutoPlayController>().autoPlay = false;

            views = BattleViews.Compose(
                host, world, audio, haptics, ui, tweens, CrowdmeshController.It.Scene.Environment.Fog, ahead.Presentation);
            views.Ui.Attach(ui);

            // The soldier view was made with the world, after start-up's own call: it joins the main menu here.
            world.ViewQueues.Soldiers.OnMainMenu();
            var menu = views.Ui;

            // The season page and the live events join the main page when their start-up steps made them.
            if (Pellwick.Services.ServicesManager.Get<Seasons.SeasonProgress>() is { } seasonRules)
            {
                menu.StartPanel.StartMainPanel.SeasonPanelPrefab = parent => new Seasons.SeasonPanelView(parent, seasonRules, menu.StartPanel.StartMainPanel);
            }

            if (Seasons.LiveOpController.Current is { } liveOps)
            {
                menu.StartPanel.StartMainPanel.liveOpController = new Seasons.LiveOpMenuBridge(liveOps, menu.StartPanel.StartMainPanel);
            }

            menu.StartPanel.StartMainPanel.MailPanelPrefab = Ui.MainPage.MailBoxHost.Create;
            menu.StartPanel.Init();

            // Battles report their season score and tournament statistics through the ranking tab's pages.
            var ranking = menu.StartPanel.rankListPanel;
            if (Shop.BattleResultRules.It is { } endPanel)
            {
                endPanel.Services = new Seasons.SeasonBattleResultServices(ranking.rankLeaderboaedsPanel.Rules, ranking.krelPanel.Rules,
                    static () => Pellwick.Services.ServicesManager.Get<Seasons.KrelManager>());
            }

            menu.OpenStartGamePanel();
#if DEVTOOLS
            var cheats = DevTools.CheatPanel.Attach(menu, host.Keyboard);
#endif

            var scene = new BattleScene(world, host.Clock);
            var stick = host.Scenes.CreateObject("Joystick").AddComponent<Joystick>();
            stick.Battle = world;
            stick.Pointers = pointers;
            stick.Ui = ui;
            stick.GameState = ResourceManager.CurrentState;

            // The page drag reads the same pointers as the UI; touches on the top bar stay with it.
            var drag = new MainMenuGesture(menu.StartPanel)
            {
                Raycast = ui.Raycast,
                ScreenWidth = () => host.Screen.Width,
            };
            drag.AddPassThroughException(menu.StartPanel.StartTopPanel.Root);
            host.AfterUpdate += clock =>
            {
                HudCamera.Set(LogicSystem.CameraFollowSystem.camera, new Vector2(host.Screen.Width, host.Screen.Height));
                drag.Feed(pointers, clock.UnscaledDeltaTime);
                everyFrame?.Invoke(host, menu);
            };

#if DEVTOOLS
            return new MainMenuSetup(world, views, scene) { Cheats = cheats };
#else
            return new MainMenuSetup(world, views, scene);
#endif
        }
        catch
        {
            if (views is not null)
            {
                views.Dispose();
            }
            else
            {
                ahead.Presentation.Dispose();
            }

            world.Dispose();
            throw;
        }
    }

    /// <summary>What the window made while the loading page waited; disposed by its owner until the menu takes it.</summary>
    public sealed record Ahead(BattleWorld World, BattlePresentation Presentation) : IDisposable
    {
        public void Dispose()
        {
            Presentation.Dispose();
            World.Dispose();
        }
    }

    public void Dispose()
    {
        (Menu.StartPanel.StartMainPanel.SeasonPanelView as IDisposable)?.Dispose();
        (Menu.StartPanel.StartMainPanel.liveOpController as IDisposable)?.Dispose();
        Scene.Dispose();
        Views.Dispose();
        World.Dispose();
    }
}
