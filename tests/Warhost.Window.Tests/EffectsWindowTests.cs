/*
 * Builds a small UI by hand and runs it in a desktop window for a fixed number of frames. A
 * callback on the host releases the coins once the frame count reaches 2 and records how far they
 * start from the gold button. When the run is over, the test checks the state in which coins and
 * confetti were left, then the saved screenshot. The random sources are seeded and the time step
 * is fixed, so the simulated motion does not depend on the machine's speed.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui.Effects;
using Warhost.Ui.Widgets;
using Xunit.Abstractions;
using UiColor = Warhost.Engine.Ui.Color;

namespace Warhost.Window.Tests;

/// <summary>A coin shower flying to the gold button of a top bar over a confetti window, drawn in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// At the fixed step of 1/30 second, 40 frames are about 1.3 seconds of simulated time. The
    /// coins appear at frame count 2, so a smaller number leaves them less time to start spiralling
    /// and close in.
    /// </summary>
    private const int Frames = 40;
    private readonly ITestOutputHelper _output;

    public EffectsWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void Coins_fly_to_the_top_bar_over_falling_confetti()
    {
        var path = UiWindowTests.ScreenshotPath("effects-coins-confetti.png");
        LanguageConfig.InitLanguage();
        var ui = new UiSystem();
        var tweens = new TweenRunner();
        var canvas = ui.CreateCanvas("effects", new Vector2(1080f, 1080f), matchWidthOrHeight: 1f);

        var back = canvas.CreateChild("back");
        back.Stretch();
        back.AddComponent<Image>().Color = new UiColor(0.12f, 0.16f, 0.26f);

        var confettiWindow = canvas.CreateChild("confetti");
        confettiWindow.SizeDelta = new Vector2(900f, 700f);
        confettiWindow.AnchoredPosition = new Vector2(0f, -100f);
        // The node stays inactive until the random source, range, colours and piece factory are
        // set, so the component does not become active half configured.
        confettiWindow.SetActive(false);
        var confetti = confettiWindow.AddComponent<Window_Confetti>();
        confetti.Random = new Random(2);
        confetti.min = 3;
        confetti.max = 6;
        confetti.colorArray = [new UiColor(1f, 0.3f, 0.3f), new UiColor(0.3f, 1f, 0.4f), new UiColor(0.3f, 0.6f, 1f), new UiColor(1f, 0.9f, 0.2f)];
        confetti.pfConfetti = parent =>
        {
            var piece = parent.CreateChild("piece");
            piece.SizeDelta = new Vector2(14f, 26f);
            piece.AddComponent<Image>();
            return piece;
        };
        confettiWindow.SetActive(true);

        var bar = canvas.CreateChild("topbar");
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, 110f);
        bar.AddComponent<Image>().Color = new UiColor(0f, 0f, 0f, 0.45f);
        var gold = CurrencyButton.Create(bar, "gold", new Vector2(260f, 80f));
        gold.RectTransform.AnchoredPosition = new Vector2(300f, 0f);
        gold.SetIcon(ShopConfig.CurrencyType.Gold, 0, null, true);
        gold.SetText("12,500");

        var layer = canvas.CreateChild("gold layer");
        var effects = new CurrencyFlyEffects { Runner = tweens, Random = new Random(4) };
        var coins = new List<BouncingGoldGetEffect>();
        BouncingGoldGetEffect Coin(RectTransform parent)
        {
            var node = parent.CreateChild("coin");
            node.SizeDelta = new Vector2(64f, 64f);
            node.AddComponent<Image>().Sprite = UtilityLogic.UiSprite("icon_gold");
            return node.AddComponent<BouncingGoldGetEffect>();
        }

        var startDistance = 0f;
        // Destroyed coins are left out of the mean. With none left it gives 0, where Average alone
        // would throw on an empty sequence.
        float MeanDistance() => coins.Where(c => !c.RectTransform.IsDestroyed)
            .Select(c => Vector2.Distance(c.RectTransform.Position, gold.RectTransform.Position)).DefaultIfEmpty(0f).Average();
        using (var host = new EngineHost(new EngineOptions { Seed = 1, FixedStep = 1f / 30f }))
        {
            var drawer = new UiFrameDrawer(ui, tweens);
            drawer.Attach(host);
            host.AfterUpdate += clock =>
            {
                if (clock.FrameCount == 2)
                {
                    // Runs once, as the count equals 2 on a single frame. The distance is taken in
                    // the same callback, so it is the baseline for the check after the run.
                    coins.AddRange(effects.CreateGetEffectNew(layer, Coin, gold.RectTransform, 14));
                    startDistance = MeanDistance();
                }
            };
            var window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, FrameLimit = Frames, ScreenshotPath = path });
            window.AddDrawer(drawer);
            window.Run();
            Assert.Null(window.ScreenshotProblem);
        }

        _output.WriteLine($"screenshot: {path}");
        // The list keeps destroyed coins as well, so this counts the coins created, not those
        // still flying.
        Assert.Equal(14, coins.Count);
        var flying = coins.Where(c => !c.RectTransform.IsDestroyed).ToList();
        // Has to hold before the distance check means anything: with no coin left the mean is 0
        // and would pass it.
        Assert.NotEmpty(flying);
        Assert.All(flying, c => Assert.True(c.init, "every coin has dropped and started its spiral"));
        // The mean must fall by more than a fifth: from a start of 500, anything under 400 passes.
        Assert.True(MeanDistance() < startDistance * 0.8f, $"coins closed in from {startDistance} to {MeanDistance()}");
        Assert.InRange(confetti.confettiList.Count, 10, 200);

        using var image = new ScreenshotImage(path);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        Assert.True(image.DistinctSampledColours() > 30, "the screenshot looks flat");
    }
}
