/*
 * Checks that a headless battle started from a saved profile takes its soldier levels from that
 * profile and leaves the save folder byte for byte unchanged. Each test writes small JSON saves
 * into its own temporary folder, reads them back with SavedProfile.TryRead, and Dispose deletes
 * the folder.
 */
using System.Text.Json.Nodes;
using Util;
using Warhost.Battle;
using Warhost.Player;

namespace Warhost.Game.Tests.Battle;

/// <summary>A headless battle pointed at a saved profile brings its levels and leaves its files as they were.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class SavedProfileBattleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("warhost-saved-profile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_players_army_has_the_saved_levels_and_the_save_files_are_not_touched()
    {
        var files = new LocalSaveFiles(_folder);
        files.Write("common", new JsonObject { ["PlayerRace"] = 1 });
        files.Write("soldier", JsonNode.Parse("""{"getedSoldierDatas":{"1":{"itemID":1,"level":7,"chipCount":0}}}""")!.AsObject());
        // The bytes are captured before the profile is read, so a write by either the read or the
        // battle would show up.
        var written = Directory.GetFiles(_folder).ToDictionary(f => f, File.ReadAllBytes);

        var profile = SavedProfile.TryRead(files);
        Assert.NotNull(profile);
        using (var battle = HeadlessBattle.Start(5, 30, 20, composeViews: null, profile: profile))
        {
            // A level-30 team's spearmen are far above 7; the saved level wins over the made-up one.
            Assert.Equal(7, ResourceManager.Player.OwnedSoldiers.Value["1"].level);
            for (var i = 0; i < 30; i++)
            {
                battle.Tick();
            }
        }

        // Compared after the battle is disposed, so a save made on shutdown counts too. File names
        // come first, which catches added or deleted files.
        Assert.Equal(written.Keys.Order(), Directory.GetFiles(_folder).Order());
        Assert.All(written, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    [Fact]
    public void A_folder_without_a_saved_profile_gives_none()
    {
        var files = new LocalSaveFiles(_folder);
        files.Write("soldier", new JsonObject());

        // A soldier save alone, without the common one, is not enough for a profile.
        Assert.Null(SavedProfile.TryRead(files));
    }
}
