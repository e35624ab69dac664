/*
 * Turns a JSON manifest into a checked, read-only lookup of sound groups, playable names and
 * playlists. Load reads the file and hands its text and folder to Parse, which works in dependency
 * order: buses first, since groups are checked against them, then groups, then the names that
 * point at groups, then playlists. The constructor is private and runs last, so a bank exists only
 * once those checks have passed. Clip and song paths are made absolute here, but whether the files
 * exist is not checked.
 */
using System.Text.Json;

namespace Warhost.Engine.Audio;

/// <summary>The manifest is malformed or refers to something it does not define.</summary>
public sealed class SoundBankException(string message) : Exception(message);

/// <summary>
/// The sound manifest: buses, sound groups, the names the game plays (each pointing at a group), and the music
/// playlists. Read from JSON; clip paths are relative to the manifest's folder.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundGroupSettings> _groups;
    /// <summary>
    /// Holds the same settings instances as _groups, under the group names and the extra names
    /// alike.
    /// </summary>
    private readonly Dictionary<string, SoundGroupSettings> _names;
    private readonly Dictionary<string, PlaylistSettings> _playlists;

    private SoundBank(
        IReadOnlyList<string> buses,
        Dictionary<string, SoundGroupSettings> groups,
        Dictionary<string, SoundGroupSettings> names,
        Dictionary<string, PlaylistSettings> playlists)
    {
        Buses = buses;
        _groups = groups;
        _names = names;
        _playlists = playlists;
    }

    public IReadOnlyList<string> Buses { get; }

    public IReadOnlyDictionary<string, SoundGroupSettings> Groups => _groups;

    /// <summary>Every name the game may play, group names included, with the group each resolves to.</summary>
    public IReadOnlyDictionary<string, SoundGroupSettings> Names => _names;

    public IReadOnlyDictionary<string, PlaylistSettings> Playlists => _playlists;

    /// <summary>The group a sound name plays, or null when the manifest does not know the name.</summary>
    public SoundGroupSettings? Resolve(string name) => _names.GetValueOrDefault(name);

    /// <summary>Every clip and song file the manifest refers to.</summary>
    public IEnumerable<string> AllFiles() =>
        _groups.Values.SelectMany(g => g.Clips).Concat(_playlists.Values.SelectMany(p => p.Songs)).Distinct();

    public static SoundBank Load(string path)
    {
        // Made absolute first, so that a bare file name still yields a folder to resolve clip
        // paths against.
        var full = Path.GetFullPath(path);
        return Parse(File.ReadAllText(full), Path.GetDirectoryName(full)!);
    }

    public static SoundBank Parse(string json, string baseFolder)
    {
        using var doc = ParseDocument(json);
        var root = doc.RootElement;
        // The list is built at once because a lazy query would read the document after it is
        // disposed.
        var buses = root.TryGetProperty("buses", out var busList)
            ? busList.EnumerateArray().Select(b => b.GetString() ?? throw new SoundBankException("A bus name is not text.")).ToList()
            : [];

        var groups = new Dictionary<string, SoundGroupSettings>(StringComparer.Ordinal);
        if (root.TryGetProperty("groups", out var groupMap))
        {
            foreach (var g in groupMap.EnumerateObject())
            {
                groups.Add(g.Name, ReadGroup(g.Name, g.Value, baseFolder, buses));
            }
        }

        // Starts as a copy, so adding names leaves the groups untouched. Targets are looked up in
        // groups only, so a name cannot point at another added name. Matching is case-sensitive.
        var names = new Dictionary<string, SoundGroupSettings>(groups, StringComparer.Ordinal);
        if (root.TryGetProperty("names", out var nameMap))
        {
            foreach (var n in nameMap.EnumerateObject())
            {
                var target = n.Value.GetString() ?? "";
                if (!groups.TryGetValue(target, out var group))
                {
                    throw new SoundBankException($"Sound name '{n.Name}' points at the unknown group '{target}'.");
                }

                // Settings compare by reference here, so repeating a name for the same group is
                // accepted. With groups "hit" and "miss", "hit" pointing at "hit" passes, while
                // "hit" pointing at "miss" throws.
                if (!names.TryAdd(n.Name, group) && names[n.Name] != group)
                {
                    throw new SoundBankException($"Sound name '{n.Name}' is defined twice.");
                }
            }
        }

        var playlists = new Dictionary<string, PlaylistSettings>(StringComparer.Ordinal);
        if (root.TryGetProperty("playlists", out var playlistMap))
        {
            foreach (var p in playlistMap.EnumerateObject())
            {
                playlists.Add(p.Name, ReadPlaylist(p.Name, p.Value, baseFolder));
            }
        }

        return new SoundBank(buses, groups, names, playlists);
    }

    private static JsonDocument ParseDocument(string json)
    {
        try
        {
            // Comments and trailing commas are accepted, so the manifest can be looser than strict
            // JSON.
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SoundBankException("The sound manifest is not valid JSON: " + e.Message);
        }
    }

    private static SoundGroupSettings ReadGroup(string name, JsonElement e, string baseFolder, List<string> buses)
    {
        var bus = e.TryGetProperty("bus", out var b) ? b.GetString() ?? "" : "";
        if (!buses.Contains(bus))
        {
            throw new SoundBankException($"Sound group '{name}' plays on the undeclared bus '{bus}'.");
        }

        var clips = ReadFiles(e, "clips", baseFolder);
        if (clips.Count == 0)
        {
            throw new SoundBankException($"Sound group '{name}' has no clips.");
        }

        var (pitchMin, pitchMax) = e.TryGetProperty("pitch", out var p) ? ReadRange(p) : (1f, 1f);
        var spatial = SpatialSettings.Default;
        if (e.TryGetProperty("spatial", out var s))
        {
            spatial = new SpatialSettings(
                Number(s, "minDistance", spatial.MinDistance),
                Number(s, "maxDistance", spatial.MaxDistance),
                s.TryGetProperty("rolloff", out var r) && r.GetString() == "inverse" ? Rolloff.Inverse : Rolloff.Linear);
            // Missing distances were filled from the defaults 5 and 45 before this check, so a
            // group giving only minDistance 50 fails against 45. Spatializer relies on the rule:
            // Pan may divide by the near distance, and the linear gain divides by the difference
            // of the two.
            if (spatial.MinDistance <= 0 || spatial.MaxDistance <= spatial.MinDistance)
            {
                throw new SoundBankException($"Sound group '{name}' needs 0 < minDistance < maxDistance.");
            }
        }

        // The voice limit is cut to a whole number and kept at one or more: 2.9 gives 2 and 0
        // gives 1. A group loops only when asked to.
        return new SoundGroupSettings
        {
            Name = name,
            Bus = bus,
            Clips = clips,
            Volume = Number(e, "volume", 1f),
            PitchMin = pitchMin,
            PitchMax = pitchMax,
            Spatial = spatial,
            MaxVoices = Math.Max(1, (int)Number(e, "maxVoices", 4)),
            MinInterval = Number(e, "minInterval", 0f),
            Loop = e.TryGetProperty("loop", out var l) && l.GetBoolean(),
        };
    }

    private static PlaylistSettings ReadPlaylist(string name, JsonElement e, string baseFolder)
    {
        var songs = ReadFiles(e, "songs", baseFolder);
        // PlaylistController starts at index 0 without looking at the count, so an empty playlist
        // must not get through.
        if (songs.Count == 0)
        {
            throw new SoundBankException($"Playlist '{name}' has no songs.");
        }

        // Unlike a group, a playlist loops unless told not to. A negative crossfade becomes 0.
        return new PlaylistSettings
        {
            Name = name,
            Songs = songs,
            Volume = Number(e, "volume", 1f),
            CrossfadeSeconds = Math.Max(0f, Number(e, "crossfade", 1.5f)),
            Loop = !e.TryGetProperty("loop", out var l) || l.GetBoolean(),
        };
    }

    /// <summary>
    /// A missing property gives an empty list, which both callers reject with their own message.
    /// Normalising the paths lets AllFiles drop duplicates that were spelled differently, such as
    /// "a.wav" and "x/../a.wav".
    /// </summary>
    private static List<string> ReadFiles(JsonElement e, string property, string baseFolder) =>
        e.TryGetProperty(property, out var list)
            ? list.EnumerateArray().Select(f => Path.GetFullPath(Path.Combine(baseFolder, f.GetString() ?? ""))).ToList()
            : [];

    /// <summary>
    /// An array gives its first and last elements, so [0.9, 1.1] is that range and [0.9] is fixed
    /// at 0.9. A plain number serves as both ends.
    /// </summary>
    private static (float, float) ReadRange(JsonElement e) => e.ValueKind == JsonValueKind.Array
        ? (e[0].GetSingle(), e[e.GetArrayLength() - 1].GetSingle())
        : (e.GetSingle(), e.GetSingle());

    /// <summary>
    /// The fallback covers only an absent property; a value that is present must be a number.
    /// </summary>
    private static float Number(JsonElement e, string property, float fallback) =>
        e.TryGetProperty(property, out var v) ? v.GetSingle() : fallback;
}
