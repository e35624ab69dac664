using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Warhost.Engine.Logging;
using Warhost.Engine.Resources;

namespace Warhost.Engine.Ui;

/// <summary>
/// Sprites packed on one texture page, looked up by name. Atlases ship as a PNG page and a JSON index in
/// the assets folder ("Ui/Atlases/NAME.json"); <see cref="Load"/> finds and caches them by name.
/// </summary>
public sealed class SpriteAtlas
{
    private const string Folder = "Ui/Atlases/";
    private static readonly ConcurrentDictionary<string, SpriteAtlas?> Loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, UiTexture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }

    public UiTexture Texture { get; }

    public int Count => _sprites.Count;

    public IEnumerable<Sprite> Sprites => _sprites.Values;

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>The sprite of this name; null (logged once per name) when the atlas has none.</summary>
    public Sprite? GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite))
        {
            return sprite;
        }

        lock (_reportedMissing)
        {
            if (_reportedMissing.Add(name))
            {
                Log.Warning("Ui", $"Atlas '{Name}' has no sprite '{name}'.");
            }
        }

        return null;
    }

    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>The atlas of this name from the assets folder, or null (logged) when it is missing or unreadable.</summary>
    public static SpriteAtlas? Load(string name) => Loaded.GetOrAdd(name, LoadFromDisk);

    /// <summary>Makes an atlas (built in code or in a test) the one <see cref="Load"/> returns for its name.</summary>
    public static void Register(SpriteAtlas atlas) => Loaded[atlas.Name] = atlas;

    /// <summary>Forgets every loaded atlas.</summary>
    public static void ClearCache() => Loaded.Clear();

    /// <summary>Reads an atlas index; the page path is resolved beside the index file.</summary>
    public static SpriteAtlas Parse(string json, string pagePathFolder)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var name = root.GetProperty("name").GetString() ?? throw new FormatException("atlas without a name");
        var image = root.GetProperty("image").GetString() ?? throw new FormatException("atlas without an image");
        var texture = new UiTexture(name, root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(),
            Path.Combine(pagePathFolder, image));
        var atlas = new SpriteAtlas(name, texture);
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var border = Vector4.Zero;
            if (s.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
            {
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            }

            var w = s.GetProperty("w").GetSingle();
            var h = s.GetProperty("h").GetSingle();
            Rect? visible = null;
            if (s.TryGetProperty("trim", out var t) && t.GetArrayLength() == 4)
            {
                var trim = new Rect(t[0].GetSingle(), t[1].GetSingle(), t[2].GetSingle(), t[3].GetSingle());
                // A trim that leaves the region would draw past the sprite: ignored, the whole sprite drawn.
                if (trim.X >= 0f && trim.Y >= 0f && trim.Width > 0f && trim.Height > 0f && trim.XMax <= w && trim.YMax <= h)
                {
                    visible = trim;
                }
            }

            atlas.Add(new Sprite(
                s.GetProperty("name").GetString() ?? throw new FormatException("sprite without a name"),
                texture,
                new Rect(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), w, h),
                border)
            {
                VisibleRect = visible,
                IsOpaque = s.TryGetProperty("opaque", out var o) && o.ValueKind == JsonValueKind.True,
            });
        }

        return atlas;
    }

    private static SpriteAtlas? LoadFromDisk(string name)
    {
        var file = TextResources.Find(Folder + name + ".json");
        if (file is null)
        {
            Log.Error("Ui", $"Sprite atlas '{name}' is not in the assets folder.");
            return null;
        }

        try
        {
            return Parse(File.ReadAllText(file), Path.GetDirectoryName(file)!);
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("Ui", $"Sprite atlas '{name}' cannot be read.", e);
            return null;
        }
    }
}
