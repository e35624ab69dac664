/*
 * Plays two menu effects to a chosen moment and takes a picture of each in a real window. Each
 * test sets up its screen on a RewardViewFixture, advances it with Run, checks that the effect has
 * reached the wanted state, and passes the fixture to Shoot. The fixture has to stay alive until
 * the checks after the shot are done, since they read its live nodes as well as the saved picture.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Ui.Rewards;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Portal;
using Warhost.Ui.Rewards;
using Xunit.Abstractions;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Window.Tests;

/// <summary>The menu effects drawn in the window: a chest bursting open and a race announcement's light.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenEffectsWindowTests
{
    private const float Step = 1f / 30f;
    private readonly ITestOutputHelper _output;

    public ScreenEffectsWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void A_chest_bursts_open_with_sparks_a_lid_streak_and_a_glint_over_falling_confetti()
    {
        var path = UiWindowTests.ScreenshotPath("effects-chest-burst.png");
        using var f = new RewardViewFixture();
        // Seeded before the award is credited, so the chest's contents repeat from run to run.
        Utility.random.Seed(11);
        AwardCrediting.GetAward(new DropData(Kind.ChestBox, 0, 1, 3), DeltaDNAMgr.context.mail_get, "window", DeltaDNAMgr.transaction_type.earned);
        // Stops a tenth of a second after the shake and the lid, when the burst has started but
        // its sparks have not yet died away.
        Run(f, ChestController.ShakeSeconds + ChestController.LidSeconds + 0.1f);
        var effects = f.Manager.RewardScreens.ChestPanel!.chest!.Effects;
        Assert.True(effects.BurstPlayed);

        Shoot(f, path, 1280, 720);
        // The mesh is brought up to date first, so the count describes the sparks as they stand
        // after the window's frames.
        effects.SparkRenderer.RebuildIfDirty();
        Assert.True(effects.SparkRenderer.Mesh.TriangleCount > 0, "sparks are in the air when the picture is taken");
        using var image = new ScreenshotImage(path);
        // More than 30 colours among the sampled pixels rules out an empty or single-coloured
        // picture.
        Assert.True(image.DistinctSampledColours() > 30, "the screenshot looks flat");
    }

    [WindowFact]
    public void A_race_announcement_shows_its_halo_behind_the_king()
    {
        var path = UiWindowTests.ScreenshotPath("effects-race-announcement.png");
        using var f = new RewardViewFixture();
        var announcement = f.Manager.CreatePopup(FactionAnnouncementController.TemplateFor(2));
        Run(f, 1.2f);
        // The halo must be the animation playing after 1.2 seconds; otherwise the picture would
        // show another stage of the announcement.
        Assert.Equal(Warhost.Ui.Effects.UiFlipbooks.AnnounceHalo, announcement.spineUI.spineAnimator!.Current!.Animation.Name);

        Shoot(f, path, 720, 1280);
        UiShotChecks.AssertInsideWindow(announcement.RectTransform.FindChild("Window")!, 720, 1280);
        UiShotChecks.AssertScreenshotDrawn(path, 720, 1280);
    }

    // Frames of the UI as the window steps them: the UI update, then the frame's effect steps.
    private static void Run(RewardViewFixture f, float seconds)
    {
        // Time advances in whole steps until it reaches the requested length, so 1.2 seconds takes
        // about 36 rounds and a length of zero takes none.
        for (var t = 0f; t < seconds; t += Step)
        {
            f.Frame(null, false);
            UiSystem.StepFrame(f.Manager.RootT, Step);
        }
    }

    private void Shoot(RewardViewFixture f, string path, int width, int height)
    {
        // The fixture's screen takes the window's size before drawing, so the UI is laid out for
        // the shape being photographed.
        f.Screen = new Vector2(width, height);
        var drawer = new UiFrameDrawer(f.Ui, new TweenRunner());
        drawer.Attach(f.Profile.Host);
        var window = new DesktopWindow(f.Profile.Host, new WindowOptions { Width = width, Height = height, FrameLimit = 3, ScreenshotPath = path });
        window.AddDrawer(drawer);
        window.Run();
        // A failed capture is reported here, before callers open the file.
        Assert.Null(window.ScreenshotProblem);
        _output.WriteLine($"screenshot: {path}");
    }
}
