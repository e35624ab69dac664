/*
 * Drives the composed game from start-up to menu and battle, frame by frame, and checks what
 * reaches the outside: server notifications, log records and files in the data folder. Tests that
 * need a known account write a device id into a temporary data folder before the game begins, so
 * the in-memory server can be asked for the same user's id. Server and folder outlive a restart
 * within a test, which is how saved state is told apart from state held in memory. Work that
 * finishes some frames later is awaited with RunUntil, and each temporary folder is deleted in a
 * finally block.
 */
using System.Text.Json.Nodes;
using Pellwick;
using Pellwick.Services;
using Warhost.Backend.Social;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Storage;
using Warhost.Player;
using Warhost.TestSupport;
using Warhost.Ui;

namespace Warhost.Tests;

/// <summary>
/// The composed game's invites (the inviter credited at the tutorial's checkpoint), the identity fields of its log
/// records, the referral service's milestone events, and the word the player gets when a save cannot be read.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class InvitesLogsAndSavesTests
{
    /// <summary>
    /// DataDirWithDevice writes this id to disk, and the tests pass the same value to UserIdOf to
    /// learn which account the game signs in as.
    /// </summary>
    private const string DeviceId = "composed-device-0004";

    /// <summary>
    /// Follows ref_id through its states: first the inviter's user id, then the Sent marker once
    /// the checkpoint has been reached. The marker has to survive a restart, or each return to the
    /// checkpoint would notify the inviter again.
    /// </summary>
    [Fact]
    public void An_invited_player_reaching_the_rune_checkpoint_tells_the_inviter_once_and_befriends_them()
    {
        var server = new InMemoryGameServer();
        var inviter = server.UserIdOf("inviter-device");
        var dataDir = DataDirWithDevice();
        try
        {
            // Opened as through the inviter's link: the app platform the command line's --ref=ID gives.
            using var game = ComposedGame.Begin(new ComposedGame.Options { Server = server, DataDir = dataDir });
            // Set after Begin and before the menu is awaited, so that start-up finds the inviter's
            // id and puts it into ref_id.
            ServicesManager.Set(new FirebaseManager(new DesktopAppPlatform(inviter)));
            game.WaitForMainMenu();
            var profile = game.App.Startup.playerData;
            game.RunUntil(() => profile.ref_id.Value == inviter);
            Assert.Empty(server.NotificationIdsOf(inviter));

            // Later the player stops at the checkpoint and comes back to it.
            profile.GuideCurrentStep.Value = GuideControl.FirstLevelCheckpoint;
            game.Frames(2);
            game.Restart();
            game.WaitForMainMenu();
            // Read again because the restarted game has its own start-up; the earlier reference
            // would still show the state from before the restart.
            profile = game.App.Startup.playerData;
            game.RunUntil(() => profile.ref_id.Value == FirebaseManager.Sent);

            var own = server.UserIdOf(DeviceId);
            Assert.Equal(GuideControl.FirstLevelCheckpoint, game.Menu!.GuideControl.CurrentGuideStep);
            Assert.Single(server.NotificationIdsOf(inviter));
            // Single throws on no match as well as on two, so this line also proves that the
            // notification RPC was called exactly once.
            var sent = JsonNode.Parse(server.RpcCalls.Single(c => c.Id == NotificationService.RpcId).Payload)!;
            Assert.Equal(("player invited", 4, inviter), (sent["subject"]!.GetValue<string>(), sent["code"]!.GetValue<int>(), sent["userID"]!.GetValue<string>()));
            // The friendship is awaited on its own, as it may settle some frames after the
            // notification.
            game.RunUntil(() => server.FriendState(own, inviter) is not null);

            // "sent" is saved: the next return to the checkpoint tells no one again.
            game.Frames(2);
            game.Restart();
            game.WaitForMainMenu();
            // Nothing signals that a message was not sent, so 60 frames give a repeat time to
            // show. The server has counted since the first start, so one id in total means no
            // second notification.
            game.Frames(60);
            Assert.Single(server.NotificationIdsOf(inviter));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Log_records_carry_the_accounts_user_id_and_the_players_name_as_it_changes()
    {
        var server = new InMemoryGameServer();
        var dataDir = DataDirWithDevice();
        try
        {
            using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
            var records = new RecordingLogger();
            ServicesManager.Get<LoggerService>()!.AddLogger(records);
            // The user id comes from the account and the name from the preferences. Both must be
            // there before the probe is logged, or its fields could not be compared with them.
            game.RunUntil(() => NakamaController.Account is not null);
            game.RunUntil(() => game.Host.Preferences.HasKey(ResourceManager.LocalPlayerNameKey));

            LoggerService.Info("probe");
            game.Frames(2);
            var fields = records.Last("probe");
            Assert.Equal(server.UserIdOf(DeviceId), fields["user_id"]);
            Assert.Equal(game.Host.Preferences.GetString(ResourceManager.LocalPlayerNameKey), fields["username"]);

            var renamed = false;
            // The task is discarded because the callback reports the outcome while RunUntil keeps
            // the frames running. A refused rename leaves the flag false, so the wait is not met.
            _ = ResourceManager.It!.SetLocalPlayerNameAsync("Ada", ok => renamed = ok);
            game.RunUntil(() => renamed);
            // The caller supplies a user_id of its own to show that the account's id replaces it
            // in the delivered record.
            LoggerService.Error("after rename", ReportingMethod.LocalOnly, new Dictionary<string, string> { ["user_id"] = "someone else" });
            game.Frames(2);
            fields = records.Last("after rename");
            Assert.Equal(("Ada", server.UserIdOf(DeviceId)), (fields["username"], fields["user_id"]));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Energy_running_out_at_a_battle_start_also_reaches_the_referral_services_analytics()
    {
        using var game = ComposedGame.StartToMenu();
        var profile = game.App.Startup.playerData;
        // Exactly one battle's cost, so starting a single battle brings the count to 0, the value
        // that triggers the event.
        profile.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyPerBattle;
        var page = game.Menu!.StartPanel.StartMainPanel;

        game.Tap(page.StartBtn.RectTransform);
        StartGamePopupPanel? prebattle = null;
        game.RunUntil(() => (prebattle = game.Menu.PopupPanelOverlayRoot.GetComponentInChildren<StartGamePopupPanel>()) is not null, maxFrames: 60);
        game.Tap(prebattle!.StartGameBtn.RectTransform);
        game.Frames(2);

        Assert.Equal(0, profile.EnergyPointCount.Value);
        // Only the end of the message is matched, so whatever precedes the event name may vary; a
        // second such line would fail the test.
        Assert.Single(game.Log.Lines, l => l.Category == "Referral" && l.Message.EndsWith(": energy_zero", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_save_is_told_in_the_players_language_before_the_tutorial_starts_and_nothing_is_written_over_it()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-unreadable-").FullName;
        var saves = App.GameApp.DataFolderSaves(dataDir).Folder;
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "common"), "this is no save");
        var preferences = new Preferences(Path.Combine(dataDir, "preferences.json"));
        // Saved to the preferences file before the game begins, because the message appears during
        // start-up, before the player could choose a language in the menu.
        preferences.SetInt(LanguageConfig.UserLanguageKey, (int)SystemLanguage.German);
        preferences.Save();
        try
        {
            // Begin is used instead of StartToMenu, since the menu does not come up until the
            // message is dismissed. The tutorial stays enabled so that its being held back can be
            // observed.
            using var game = ComposedGame.Begin(new ComposedGame.Options { DataDir = dataDir, SkipTutorial = false });
            game.RunUntil(() => game.App.Screens.LastPage?.unreadableSavePanel.IsShown == true);
            var panel = game.App.Screens.LastPage!.unreadableSavePanel;
            // The unreadable file has been renamed to its old name plus the suffix and possibly
            // more, hence the wildcard. Its path must appear in the message, so the player can
            // find it.
            var kept = Assert.Single(Directory.GetFiles(saves, "common" + Util.LocalSaveFiles.UnreadableSuffix + "*"));

            Assert.Equal(LanguageConfig.It.Get(933, SystemLanguage.German), panel.Title.Text);
            // Guards against a fallback: if the German text were missing and English came back,
            // the check above could pass for the wrong reason.
            Assert.NotEqual(LanguageConfig.It.Get(933, SystemLanguage.English), panel.Title.Text);
            Assert.Contains(kept, panel.Body.Text, StringComparison.Ordinal);

            // The message waits for the player: no tutorial, no menu, no new save in the old one's place.
            game.Frames(90);
            Assert.True(panel.IsShown);
            Assert.False(game.App.Startup.startUpDone);
            Assert.Null(game.Menu);
            Assert.False(File.Exists(Path.Combine(saves, "common")));

            game.Tap(panel.Button.RectTransform);
            // While the menu is still null both comparisons give false, so the wait goes on until
            // the tutorial stands at its first step.
            game.RunUntil(() => game.Menu?.GuideControl.CurrentGuideStep == 0 && game.Menu.GuideControl.TutorialBattlePending is false);
            game.RunUntil(() => File.Exists(Path.Combine(saves, "common")));
            // Read only after the new save exists, to show that writing it left the kept file's
            // content alone.
            Assert.Equal("this is no save", File.ReadAllText(kept));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Creates a fresh folder holding only the device id file. The caller owns the folder and must
    /// delete it.
    /// </summary>
    private static string DataDirWithDevice()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-invites-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        return dataDir;
    }

    /// <summary>Keeps the fields of every delivered record, by its text.</summary>
    private sealed class RecordingLogger : ILogger
    {
        /// <summary>
        /// In order of delivery, so Last finds the newest record when a text was logged more than
        /// once, and throws when it never arrived.
        /// </summary>
        private readonly List<(string Text, Dictionary<string, string> Fields)> _records = [];

        public Dictionary<string, string> Last(string text) => _records.Last(r => r.Text == text).Fields;

        public void LogInfo(string info, ReportingMethod reportingMethod, Dictionary<string, string>? data) => Add(info, data);

        public void LogWarning(string warning, ReportingMethod reportingMethod, Dictionary<string, string>? data) => Add(warning, data);

        public void LogError(string error, ReportingMethod reportingMethod, Dictionary<string, string>? data) => Add(error, data);

        /// <summary>
        /// The exception itself is not kept; the record is found by its error text, like the
        /// others.
        /// </summary>
        public void LogException(Exception? exception, string error, ReportingMethod reportingMethod, Dictionary<string, string>? data) => Add(error, data);

        // The map is shared with later loggers: a copy keeps what it held on delivery.
        private void Add(string text, Dictionary<string, string>? data) => _records.Add((text, new Dictionary<string, string>(data ?? [])));
    }
}
