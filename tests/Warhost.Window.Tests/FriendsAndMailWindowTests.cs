/*
 * Runs the whole game window against an in-memory server, opens the friends page or the mail box,
 * and checks glyphs, bounds and the screenshot. The theory writes a device id to a temporary data
 * folder, Fill seeds the server for that same id, and Controller routes HTTP and socket traffic to
 * that server. During the run a per-frame callback opens the page and stores nodes in captured
 * locals; the assertions follow once the run has ended. Backend and language state is static, so
 * it is set before the run and put back afterwards.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Nakama;
using Pellwick;
using Warhost.App;
using Warhost.Backend;
using Warhost.Backend.Social;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.TestSupport;
using Warhost.Ui;
using Warhost.Ui.MainPage;
using Xunit.Abstractions;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Window.Tests;

/// <summary>The friends page and the mail box drawn in the game window, full (long names and texts) and empty.</summary>
[Collection(WindowCollection.Name)]
public sealed class FriendsAndMailWindowTests
{
    private const string DeviceId = "window-device-0057";
    private readonly ITestOutputHelper _output;

    public FriendsAndMailWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData("friends", true, SystemLanguage.English, 720, 1280)]
    [InlineData("friends", false, SystemLanguage.German, 720, 1280)]
    [InlineData("friends", true, SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData("mail", true, SystemLanguage.English, 720, 1280)]
    [InlineData("mail", false, SystemLanguage.Russian, 720, 1280)]
    [InlineData("mail", true, SystemLanguage.Thai, 1280, 720)]
    public void The_page_fits_the_window_with_every_glyph_drawn(string screen, bool full, SystemLanguage language, int width, int height)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-friends-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        // The id must be on disk before the run starts and match the one Fill looks up, or the
        // player would sign in to an account without the seeded friends and mails.
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        var path = UiWindowTests.ScreenshotPath($"{screen}-{(full ? "full" : "empty")}-{language}-{width}x{height}.png");
        // The language is global and would carry over into later tests, so the finally block puts
        // this value back.
        var before = LanguageConfig.CurrentLanguage;
        var server = new InMemoryGameServer();
        if (full)
        {
            Fill(server);
        }

        try
        {
            // A fresh process's backend state: the window test before this one may have left its client behind.
            Pellwick.Services.ServicesManager.DeleteAll();
            NakamaController.ResetStatics();
            NakamaController.UseDeviceId(null);
            // Reports the network as up whatever the state of the machine running the test.
            NakamaController.Reachability = static () => true;
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            // The callbacks fill these locals while the window runs, and the checks after the run
            // read them.
            GameWindow.Parts? parts = null;
            RectTransform? shown = null;
            var inside = new List<RectTransform>();
            var covered = new List<string>();
            var frame = 0;
            // The 200 extra frames leave room for the counter below, which starts only once the
            // menu is in view: the page opens at 40 and the overlap check comes at 120.
            var outcome = GameWindow.Run(dataDir, saves, seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 200, screenshotPath: path, width: width, height: height,
                prepare: p => parts = p,
                startupGraph: host => GameServerStartup.StartupGraph(host, dataDir, RemoteEnv.Live, createController: providers => Controller(server, providers)),
                onMainMenu: (_, ui) => LanguageConfig.UserSetLanguage(language),
                everyFrame: (_, ui) =>
                {
                    if (!GameWindowStartupTests.MenuInView(parts!))
                    {
                        return;
                    }

                    // Once the tab has slid in, the ranking tab's page buttons are what a tap on them finds, and nothing
                    // the friends page draws lies over them.
                    if (++frame == 120 && screen == "friends")
                    {
                        var drawn = Drawn(ui.StartPanel.RankFriends.RectTransform).ToList();
                        foreach (var toggle in ui.StartPanel.rankListPanel.toggles)
                        {
                            // The node under the toggle's middle is resolved to its click handler
                            // before comparing, so a hit on the toggle's own image or text can
                            // still count as the toggle.
                            var hit = ExecuteEvents.GetEventHandler<IPointerClickHandler>(ui.Ui!.Raycast(Middle(toggle.RectTransform)));
                            if (hit != toggle.RectTransform)
                            {
                                covered.Add($"{toggle.RectTransform.Name} is covered by {hit?.Name ?? "nothing"}");
                            }

                            var button = WorldRect(toggle.RectTransform);
                            // An overlap counts only when it is more than 1 wide and more than 1
                            // high, so edges that merely touch or round differently do not fail.
                            // This also finds drawn nodes that cover a button away from its
                            // middle, which the tap above would miss.
                            covered.AddRange(drawn.Where(d => WorldRect(d).Intersect(button) is { Width: > 1f, Height: > 1f }).Select(d => $"{toggle.RectTransform.Name} is under {d.Name}"));
                        }
                    }

                    // The counter has already gone up for both screens, because the condition
                    // above evaluates ++frame before it looks at the screen name. Opening at 40
                    // gives the tab 80 frames to slide in before the overlap check.
                    if (frame != 40)
                    {
                        return;
                    }

                    if (screen == "friends")
                    {
                        ui.StartPanel.mainMenuItems[StartPanel.StartPanelType.ranklist].toggle.IsOn = true;
                        var page = ui.StartPanel.RankFriends;
                        shown = page.RectTransform;
                        inside.AddRange([page.Banner.Root, page.InviteBtn.RectTransform, page.SignInNote.RectTransform, page.LoggedInPanel]);
                        inside.AddRange(ui.StartPanel.rankListPanel.toggles.Select(static t => t.RectTransform));
                    }
                    else
                    {
                        var host = (MailBoxHost)ui.StartPanel.StartMainPanel.MailPanel!;
                        host.Show();
                        var mail = host.Panel!;
                        shown = mail.RectTransform.FindChild("Window");
                        inside.AddRange([shown!, mail.ClaimAllBtn.RectTransform, mail.DeleteReadBtn.RectTransform]);
                    }
                });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
            // If the page was never opened, shown is still null and the list of parts is empty, so
            // the bounds loop below would pass without checking anything.
            Assert.NotNull(shown);
            UiShotChecks.AssertEveryGlyphDrawn(UiShotChecks.ShownLabels(shown!));
            foreach (var part in inside)
            {
                UiShotChecks.AssertInsideWindow(part, width, height);
            }

            Assert.Empty(covered);
            UiShotChecks.AssertScreenshotDrawn(path, width, height);
        }
        finally
        {
            LanguageConfig.UserSetLanguage(before);
            NakamaController.ResetStatics();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static System.Numerics.Vector2 Middle(RectTransform node) => WorldRect(node).Center;

    private static Rect WorldRect(RectTransform node)
    {
        // Corners 0 and 2 are taken as opposite, so their minimum and maximum give the rectangle
        // whichever way y runs: (10, 50) and (30, 20) give (10, 20) to (30, 50).
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        node.GetWorldCorners(corners);
        return Rect.FromMinMax(System.Numerics.Vector2.Min(corners[0], corners[2]), System.Numerics.Vector2.Max(corners[0], corners[2]));
    }

    // The shown nodes that draw something (an image or a text), under a node that is shown.
    private static IEnumerable<RectTransform> Drawn(RectTransform node)
    {
        // A hidden node hides its whole subtree, so the walk stops here.
        if (!node.ActiveSelf)
        {
            yield break;
        }

        // Fully transparent graphics and empty labels put nothing on the screen. Their children
        // are still walked, since a clear container can hold visible ones.
        if (node.GetComponent<Graphic>() is { Color.A: > 0f } graphic && (graphic is not Label label || !string.IsNullOrEmpty(label.Text)))
        {
            yield return node;
        }

        foreach (var child in node.Children.SelectMany(Drawn))
        {
            yield return child;
        }
    }

    // Friends with long names, a gift waiting from one, mails with long titles and texts and with rewards.
    private static void Fill(InMemoryGameServer server)
    {
        var own = server.UserIdOf(DeviceId);
        string[] names = ["Aleksandra the Unyielding Warlord", "Bo", "黄金骑士团长", "Þórhildur Stormbringer of the North", "Kai"];
        for (var i = 0; i < names.Length; i++)
        {
            var device = "window-friend-" + i;
            var friend = server.UserIdOf(device);
            server.SetAccount(device, "display_name", names[i]);
            // Nakama keeps a friendship as one entry per side, and state 0 means mutual friends,
            // so both directions are set.
            server.SetFriendState(own, friend, 0);
            server.SetFriendState(friend, own, 0);
            if (i == 0)
            {
                server.StoreNotification(own, 1, NotificationCodes.GiftContent(new DropData(Kind.Gem, 0, 25, 0)), friend, "Gift");
            }
        }

        // System.Text.Json leaves fields out by default; with this option public fields are
        // written as well.
        var json = new JsonSerializerOptions { IncludeFields = true };
        server.StoreNotification(own, 5, JsonSerializer.Serialize(new MailData
        {
            name = "Compensation for the long maintenance of the servers this weekend",
            desc = "We are sorry for the trouble: here are some gems and gold for your patience.",
            datas = [new DropData(Kind.Gem, 0, 100, 0), new DropData(Kind.Gold, 0, 5000, 0)],
        }, json));
        // There is no datas list here, which covers a mail without rewards.
        server.StoreNotification(own, 5, """{"name":"Welcome","desc":"Short"}""");
        // This content carries a rank and a single dropData object, unlike the mails above with
        // their name, desc and list.
        server.StoreNotification(own, 3, """{"rank":4,"dropData":{"currencyType":2,"PN":0,"count":60,"typeID":0}}""");
    }

    private static NakamaController Controller(InMemoryGameServer server, List<IAuthProvider> providers)
    {
        var config = new ServerConfig { HttpKey = server.HttpKey };
        // disposeHandler is false so that disposing one of these clients leaves the shared server
        // usable for the next request.
        NakamaSystemStorage.CreateHttpClient = () => new HttpClient(server, disposeHandler: false);
        var client = (Client)config.CreateClient(new HttpRequestAdapter(new HttpClient(server)));
        config.Client = client;
        // The sockets come from the same server object as the HTTP handlers, so both kinds of
        // traffic see one state.
        return new NakamaController(providers, config, server.CreateSocketAdapter);
    }
}
