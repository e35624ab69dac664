using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Input;
using Warhost.Engine.Storage;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;

namespace Warhost.Bench.Ui;

/// <summary>
/// One frame of the main menu with all five pages built: the engine's frame (the menu's own step: top bar, boost
/// countdowns, slides), the UI update with the pointer moving over it, and the draw list. Steady frames must not
/// allocate; a page change is measured on its own.
/// </summary>
public sealed class MainMenuFrameBenchmark : IBenchmark
{
    private const double WarmupSeconds = 2.0;
    private const float Step = 1f / 60f;

    public string Name => "mainmenu-frame";

    public string Description => "a main-menu frame with every page built: menu step, UI update and draw list";

    public void Run(BenchReport report)
    {
        using var host = new EngineHost(new EngineOptions { FixedStep = Step, Seed = 1, Preferences = new Preferences(null) });
        LanguageConfig.InitLanguage();
        TableStartup.LoadStartupTables(Utility.AorB);
        Util.SaveDataManager.It.UseLocalFiles(null);
        host.Scenes.CreateObject("Startup").AddComponent<Warhost.Backend.VLMStartup>().FinishStartUp();
        var rules = host.Scenes.CreateObject("UIRoot");
        rules.AddComponent<GuideControl>().CurrentGuideStep = 42;
        rules.AddComponent<Shop.BattleResultRules>();
        host.Scenes.CreateObject("GameManager").AddComponent<ResourceManager>();
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        var manager = host.Scenes.CreateObject("UIManager").AddComponent<UIManager>();
        var ui = new UiSystem();
        manager.Attach(ui);
        var menu = manager.StartPanel;
        menu.Init();
        manager.OpenStartGamePanel();
        var player = ResourceManager.Player;
        player.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;

        var input = new PointerInput();
        var screen = new Vector2(1280f, 720f);
        var t = 0;
        void Frame()
        {
            t++;
            host.Tick(0);
            input.BeginFrame(screen);
            input.SetMouse(new Vector2(t % 1280, 360f), false);
            input.EndFrame();
            ui.Update(input, Step);
            ui.BuildDrawList();
        }

        var warmup = System.Diagnostics.Stopwatch.StartNew();
        while (warmup.Elapsed.TotalSeconds < WarmupSeconds)
        {
            Frame();
        }

        // A page change slides the strip for half a second; it is a tap, not a steady cost, so it is measured apart.
        var pages = 1;
        menu.OpenPanel(StartPanel.StartPanelType.shop);
        for (var i = 0; i < 40; i++)
        {
            Frame();
        }

        report.Figure("allocated by a page change and its slide", BenchReport.AllocatedBytes(() =>
        {
            menu.OpenPanel((StartPanel.StartPanelType)(pages++ % 5));
            for (var i = 0; i < 40; i++)
            {
                Frame();
            }
        }), "bytes");

        report.Figure("allocated by 60 engine frames", BenchReport.AllocatedBytes(() => { for (var i = 0; i < 60; i++) { host.Tick(0); } }), "bytes");
        report.Figure("allocated by 60 menu steps", BenchReport.AllocatedBytes(() => { for (var i = 0; i < 60; i++) { menu.Update(Step); } }), "bytes");
        report.Figure("allocated by 60 UI updates", BenchReport.AllocatedBytes(() => { for (var i = 0; i < 60; i++) { ui.Update(input, Step); } }), "bytes");
        report.Figure("allocated by 60 draw lists", BenchReport.AllocatedBytes(() => { for (var i = 0; i < 60; i++) { ui.BuildDrawList(); } }), "bytes");
        report.Figure("quads per frame", ui.BuildDrawList().QuadCount, "quads");
        report.Goal("median main-menu frame", BenchReport.MedianMs(Frame, runs: 101), "ms", 2.0);
        report.Goal("allocated per steady frame", BenchReport.AllocatedBytes(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                Frame();
            }
        }) / 60.0, "bytes", 0.0);
        // Each page in turn, once its slide has settled: what a steady frame of it allocates, over a full sweep of
        // the pointer across the screen, so that entering and leaving every widget of the row is counted.
        var sweep = (int)screen.X;
        foreach (var page in Enum.GetValues<StartPanel.StartPanelType>())
        {
            menu.OpenPanel(page);
            for (var i = 0; i < 180; i++)
            {
                Frame();
            }

            report.Goal($"allocated per steady frame, page {page}", BenchReport.AllocatedBytes(() =>
            {
                for (var i = 0; i < sweep; i++)
                {
                    Frame();
                }
            }) / sweep, "bytes", 0.0);
        }

        // WARHOST_BENCH_ALLOCATIONS=1 names the types a long run of menu frames allocates.
        if (Environment.GetEnvironmentVariable("WARHOST_BENCH_ALLOCATIONS") == "1")
        {
            using var sampler = new AllocationSampler();
            sampler.Start();
            for (var i = 0; i < 200_000; i++)
            {
                Frame();
            }

            sampler.Stop();
            foreach (var (type, sampled) in sampler.Top(10))
            {
                Console.WriteLine($"    sampled {sampled,12} bytes of {type}");
            }
        }

        manager.Owner.Destroy();
    }
}
