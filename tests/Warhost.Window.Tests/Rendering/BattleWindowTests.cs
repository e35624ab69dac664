/*
 * Runs seeded battles in the real window and checks what reaches the screen: team colours, the
 * values the rules see after a resize, and the ring under the player's army. Seeds and a fixed
 * step keep the runs alike, so that thresholds on the pictures make sense. The colour test notes
 * each soldier's screen position after the last frame, then looks for the army's hue around that
 * point with TeamHue and ShowsColour. These two share one saturation limit, which separates
 * coloured armies from grey and white ones.
 */
using System.Numerics;
using Crowdmesh;
using Raylib_cs;
using Warhost.App;
using Warhost.Config;

namespace Warhost.Window.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class BattleWindowTests
{
    private const int Width = 960;
    private const int Height = 540;
    private const int Frames = 240;
    private const int Seed = 3;

    /// <summary>A battle whose player army is out of a fight at the last frame (at the lowest view quality), so its ring shows calm green.</summary>
    private const int CalmSeed = 4;
    private const int CalmViewQuality = 0;
    private const int Level = 30;

    /// <summary>
    /// Added to a soldier's position so that the sample lands on the body and not on the ground at
    /// its feet.
    /// </summary>
    private const float TorsoHeight = 0.9f;
    /// <summary>
    /// Six pixels each way give a square of 13 by 13 around the projected point.
    /// </summary>
    private const int SearchRadius = 6;
    private const float MinimumSaturation = 0.35f;
    private const float HueTolerance = 14f;

    [WindowFact]
    public void A_seeded_battle_shows_armies_in_several_team_colours_on_the_map()
    {
        var path = CrowdDemoWindowTests.ScreenshotPath("battle-overview");
        var soldiers = new List<(Vector2 Screen, int Team)>();
        BattleWindow.Run(Seed, Level, Frames, path, fixedStep: true, Width, Height, overview: true, afterLastFrame: scene =>
        {
            var camera = scene.Scene.Camera;
            foreach (var view in CrowdmeshController.It.SoldierInstancingMap.Values)
            {
                var at = camera.WorldToScreen(view.Position + new Vector3(0f, TorsoHeight, 0f), new Vector2(Width, Height));
                // Soldiers that are hidden or project outside the window have no pixel to look at,
                // so they are dropped.
                if (view.visible && at.X is >= 0f and < Width && at.Y is >= 0f and < Height)
                {
                    // The projected Y counts up from the bottom while image rows count down from
                    // the top: 0 becomes row 539.
                    soldiers.Add((new Vector2(at.X, Height - 1 - at.Y), view.TeamID));
                }
            }
        });

        using var image = new ScreenshotImage(path);
        Assert.Equal(Width, image.Width);
        Assert.True(image.DistinctSampledColours() > 200, "the picture is nearly uniform");

        // Every army on screen whose colour is seen on one of its soldiers: more than one team reads clearly.
        var teamsOnScreen = soldiers.Select(s => s.Team).Distinct().ToList();
        // One soldier showing the colour is enough for its army, since others may be covered.
        var teamsSeen = teamsOnScreen.Count(team => soldiers.Where(s => s.Team == team).Any(s => ShowsColour(image, s.Screen, TeamHue(team))));
        Assert.True(teamsOnScreen.Count >= 5, $"only {teamsOnScreen.Count} armies are on screen");
        Assert.True(teamsSeen >= 5, $"only {teamsSeen} of the {teamsOnScreen.Count} armies on screen show their colour");
    }

    [WindowTheory]
    [InlineData(600, 600)]
    [InlineData(405, 720)]
    public void After_a_resize_the_rules_see_the_windows_size_and_frame(int width, int height)
    {
        const int ResizeFrame = 3;
        var seen = (Width: 0, Height: 0, Vertical: false, Aspect: 0f, Frame: 0);
        BattleWindow.Run(Seed, Level, 12, null, fixedStep: true, Width, Height, beforeFirstFrame: host => host.AfterUpdate += _ =>
        {
            // Resizes once, early in a run of 12 frames, so that the frames after it can carry the
            // new size to the rules.
            if (host.Clock.FrameCount == ResizeFrame)
            {
                // Written in full because plain Raylib would bind to the Warhost.Raylib namespace
                // from here.
                Raylib_cs.Raylib.SetWindowSize(width, height);
            }
        }, afterLastFrame: _ => seen = (Utility.Device.ScreenWidth, Utility.Device.ScreenHeight, Utility.IsScreenVertical(),
            LogicSystem.CameraFollowSystem.camera.Aspect, Utility.Device.FrameCount));

        // A window counts as vertical only when it is taller than wide: 405 by 720 is, the square
        // 600 by 600 is not.
        Assert.Equal((width, height, height > width), (seen.Width, seen.Height, seen.Vertical));
        Assert.Equal((float)width / height, seen.Aspect, 3);
        Assert.True(seen.Frame > ResizeFrame, $"the device's frame stayed at {seen.Frame}");
    }

    [WindowFact]
    public void The_follow_camera_shows_the_players_king_in_its_ring()
    {
        var path = CrowdDemoWindowTests.ScreenshotPath("battle-follow");
        BattleWindow.Run(CalmSeed, Level, Frames, path, fixedStep: true, Width, Height, viewQuality: CalmViewQuality);

        using var image = new ScreenshotImage(path);
        Assert.True(image.DistinctSampledColours() > 200, "the picture is nearly uniform");

        // The ring under the player's army is drawn in the middle band of the picture (the follow camera keeps
        // the army there, though where exactly depends on how the battle has gone).
        var ringGreen = 0;
        // Takes every fourth row from 180 up to 360, which is 45 rows of 960 pixels.
        for (var y = Height / 3; y < Height * 2 / 3; y += 4)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = image.Pixel(x, y);
                // Green must be strong and lead both other channels by more than 100, which rules
                // out pale and yellowish pixels.
                if (c.G > 170 && c.G - c.R > 100 && c.G - c.B > 100)
                {
                    ringGreen++;
                }
            }
        }

        Assert.True(ringGreen > 20, "no ring across the middle of the picture");
    }

    private static float? TeamHue(int team)
    {
        var c = BattleConfig.GetTeamColor(team);
        var (h, s, _) = ScreenshotImage.Hsv(new Color((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)255));
        // Hue means little in a nearly grey colour, so such a team gets null and ShowsColour looks
        // for pale pixels instead.
        return s < MinimumSaturation ? null : h;
    }

    /// <summary>A pixel near the soldier carries its army's hue (grey and white armies count when any pale pixel is there).</summary>
    private static bool ShowsColour(ScreenshotImage image, Vector2 at, float? hue)
    {
        for (var dy = -SearchRadius; dy <= SearchRadius; dy++)
        {
            for (var dx = -SearchRadius; dx <= SearchRadius; dx++)
            {
                int x = (int)at.X + dx, y = (int)at.Y + dy;
                // The square around a soldier near the border reaches past the picture, and those
                // positions are skipped.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                {
                    continue;
                }

                var (h, s, v) = ScreenshotImage.Hsv(image.Pixel(x, y));
                if (hue is { } wanted)
                {
                    var d = MathF.Abs(h - wanted);
                    // Hue is a circle, so the shorter way round counts: 355 and 5 differ by 350 or
                    // 10, and 10 is within the tolerance.
                    if (s >= MinimumSaturation && v > 0.2f && MathF.Min(d, 360f - d) < HueTolerance)
                    {
                        return true;
                    }
                }
                else if (s < MinimumSaturation && v > 0.6f)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
