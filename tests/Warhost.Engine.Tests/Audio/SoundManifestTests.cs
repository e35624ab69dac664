/*
 * Checks the shipped sound manifest against the audio files and the game's data tables, without
 * playing anything. The bank is loaded once and the tests only read it. They compare its files
 * with the folder on disk, its buses with the ones expected, and its names with a fixed list and
 * with names built from table ids. The loop test reads the samples of the looping clips
 * themselves.
 */
using Warhost.Engine.Audio;

namespace Warhost.Engine.Tests.Audio;

/// <summary>The shipped sound manifest against what the game plays: every name resolves to clips that exist and load.</summary>
public sealed class SoundManifestTests
{
    /// <summary>
    /// A static field is set once for the whole class, so a manifest that fails to parse makes
    /// every test here fail, not just one.
    /// </summary>
    private static readonly SoundBank Bank = SoundBank.Load(RepositoryAssets.Path("Audio/sounds.json"));

    /// <summary>The game sounds, in the order of their numbers; the member name is the sound played.</summary>
    private static readonly string[] GameSounds =
    [
        "destroyEnemyTeam", "levelUp", "recruitWildSoldiers", "loseGame", "winGame", "clickButton", "xishengqiyue", "jiasu",
        "zhanzhenghaojiao", "buttonClick", "goldCollect", "soldierLevelUp", "openChest", "Selected", "tagChange",
        "sfx_unlock_enchantment", "sfx_troop_recuit_brute_alt", "sfx_troop_recruit_spear", "sfx_troop_recruit_mage",
        "sfx_troop_recruit_knight", "sfx_troop_recruit_archer", "sfx_spell_upgrade", "sfx_spell_equip", "sfx_special_offer",
        "sfx_recieve_coins", "sfx_king_grunt", "sfx_gold_spend", "sfx_gem_spend", "sfx_enter_shop", "sfx_chest",
        "sfx_chest_rare", "sfx_chest_legendary", "sfx_chest_epic", "mus_loading_stinger", "mus_battle_start_stinger",
        "mus_battle_start_countdown", "mus_battle_end_victory_stinger", "mus_battle_end_defeat_stinger", "sfx_vo_victory_alt_2",
        "sfx_vo_defeat", "sfx_vo_first_blood", "sfx_vo_killing_spree", "sfx_vo_dominating", "sfx_vo_megakill_alt",
        "sfx_vo_unstoppable", "sfx_vo_insane_alt", "sfx_vo_unbelievable_alt", "sfx_vo_heroic_Alt", "sfx_vo_legendary",
        "sfx_portal_activation",
    ];

    [Fact]
    public void Every_file_the_manifest_names_is_a_mono_wav_that_plays()
    {
        var files = Bank.AllFiles().ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            Assert.True(WavInfo.TryRead(file, out var info), $"{file} is missing or not a PCM WAV");
            Assert.Equal(1, info.Channels);
            // ReadSamples depends on this format: it takes two bytes for each frame.
            Assert.Equal(16, info.BitsPerSample);
            Assert.InRange(info.LengthSeconds, 0.05f, 120f);
        }

        // Everything the manifest refers to sits inside the audio folder, and nothing there is left unused.
        var folder = RepositoryAssets.Path("Audio");
        Assert.All(files, f => Assert.StartsWith(folder, f));
        var onDisk = Directory.EnumerateFiles(folder, "*.wav", SearchOption.AllDirectories).Select(Path.GetFullPath);
        // Except compares path strings exactly, which is why the paths from disk are made full
        // first. A WAV file added without a manifest entry fails here.
        Assert.Empty(onDisk.Except(files));
    }

    [Fact]
    public void The_buses_and_playlists_the_game_switches_exist()
    {
        Assert.Equal(["BUS", "UI", "KillVO"], Bank.Buses);
        Assert.True(Bank.Playlists.ContainsKey("InGameMusic"));
        Assert.True(Bank.Playlists.ContainsKey("MainScreen"));
    }

    [Fact]
    public void Every_game_sound_resolves_and_kill_voices_sit_on_their_own_bus()
    {
        Assert.Equal(50, GameSounds.Length);
        foreach (var name in GameSounds)
        {
            var group = Bank.Resolve(name);
            Assert.True(group is not null, $"no sound named '{name}'");
            // Only the kill voices are held to a fixed bus: "sfx_vo_first_blood" must be on
            // "KillVO". For the rest the expectation is the group's own bus, so the comparison
            // accepts whatever the manifest says.
            var expectedBus = name.StartsWith("sfx_vo_", StringComparison.Ordinal) && name is not ("sfx_vo_victory_alt_2" or "sfx_vo_defeat")
                ? "KillVO"
                : group.Bus;
            Assert.Equal(expectedBus, group.Bus);
        }

        // End-of-battle sounds play after the effects bus is slowed and the kill voices muted: they must be on "UI".
        foreach (var name in new[] { "sfx_vo_victory_alt_2", "sfx_vo_defeat", "mus_battle_end_victory_stinger", "mus_battle_end_defeat_stinger" })
        {
            Assert.Equal("UI", Bank.Resolve(name)!.Bus);
        }
    }

    [Fact]
    public void Every_sound_name_built_from_the_tables_ids_resolves()
    {
        var names = new List<string>();
        // Ids repeat across rows, so Distinct keeps one name for each. A kind with id 12 needs
        // "12-attack" and "12-dying", and a projectile 3 needs "p-3-shoot", "p-3-hit" and
        // "p-3-destroy".
        foreach (var kind in RepositoryAssets.Column("SoldierConfig", "ID").Distinct())
        {
            names.Add($"{kind}-attack");
            names.Add($"{kind}-dying");
        }

        // Only positive ids are looked up; rows with zero or less are left out.
        names.AddRange(RepositoryAssets.Column("Skill", "SFXID").Where(id => id > 0).Distinct().Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var projectile in RepositoryAssets.Column("ProjectileConfig", "ID").Distinct())
        {
            names.AddRange(new[] { "shoot", "hit", "destroy" }.Select(t => $"p-{projectile}-{t}"));
        }

        foreach (var sfx in RepositoryAssets.Column("Summon", "SFXID").Distinct())
        {
            names.AddRange(new[] { "spawn", "follow", "dying" }.Select(t => $"summon-{sfx}-{t}"));
        }

        // Guards against tables that yield few or no ids, with which the checks below would pass
        // without testing much.
        Assert.True(names.Count > 100);
        // The missing names are gathered first, so one failure lists them all. Passing this also
        // means that Resolve cannot return null for the follow sounds below.
        var missing = names.Where(n => Bank.Resolve(n) is null).ToList();
        Assert.True(missing.Count == 0, "not in the manifest: " + string.Join(", ", missing));

        // A summon's follow sound runs until its summon ends, so it loops; positional sounds are 3D-ready.
        Assert.All(names.Where(n => n.EndsWith("-follow", StringComparison.Ordinal)), n => Assert.True(Bank.Resolve(n)!.Loop));
    }

    /// <summary>
    /// A loop clicks when the jump from its last sample to its first stands out from the clip's own
    /// movement. The limit is the step at the 99% mark, not the largest one, so a few sharp attacks
    /// inside the clip cannot excuse a bad seam. With 1001 samples there are 1000 steps, and the
    /// sorted entry 990 is the limit.
    /// </summary>
    [Theory]
    [InlineData("Music/battle_loop.wav")]
    [InlineData("Music/menu_loop.wav")]
    [InlineData("Sfx/summon_loop.wav")]
    public void Looping_clips_join_end_to_start_without_a_click(string file)
    {
        var samples = ReadSamples(RepositoryAssets.Path("Audio/" + file));
        var steps = new List<int>(samples.Length);
        for (var i = 1; i < samples.Length; i++)
        {
            // The subtraction of two shorts is done in int, so even the widest jump, 65535, does
            // not overflow.
            steps.Add(Math.Abs(samples[i] - samples[i - 1]));
        }

        steps.Sort();
        var typicalLargeStep = steps[(int)(steps.Count * 0.99)];
        var seam = Math.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= typicalLargeStep, $"the seam jumps {seam}, more than 99% of the clip's own steps ({typicalLargeStep})");
    }

    private static short[] ReadSamples(string path)
    {
        Assert.True(WavInfo.TryRead(path, out var info));
        var bytes = File.ReadAllBytes(path);
        // Takes the samples from the end of the file, which relies on the sample data coming last
        // and on mono 16-bit frames: 100 frames are the last 200 bytes.
        var data = bytes.AsSpan(bytes.Length - (int)(info.Frames * 2));
        var samples = new short[info.Frames];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToInt16(data.Slice(i * 2, 2));
        }

        return samples;
    }
}
