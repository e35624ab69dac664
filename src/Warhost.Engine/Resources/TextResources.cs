using System.Collections.Concurrent;
using System.Text;

namespace Warhost.Engine.Resources;

/// <summary>
/// Text resources by path ("GameData/Android/a/LevelConfig"), read from the assets folder copied beside the
/// binaries. A path may be given with or without its extension. Reads are cached and thread-safe.
/// </summary>
public static class TextResources
{
    private static readonly string[] Extensions = ["", ".json", ".txt", ".csv", ".bytes"];
    private static readonly ConcurrentDictionary<string, string?> Cache = new(StringComparer.Ordinal);
    private static string _root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The folder resources are read from; defaults to "assets" beside the binaries.</summary>
    public static string Root
    {
        get => _root;
        set
        {
            _root = Path.GetFullPath(value);
            Cache.Clear();
        }
    }

    /// <summary>The text of the resource, or null when no such resource ships with the game.</summary>
    public static string? Load(string path) => Cache.GetOrAdd(Normalise(path), ReadFromDisk);

    /// <summary>The full file path of the resource, or null when it is absent.</summary>
    public static string? Find(string path)
    {
        var relative = Normalise(path);
        if (relative.Length == 0 || relative.Split('/').Any(p => p is ".." or "."))
        {
            // Resource paths are names inside the assets folder, never a way out of it.
            return null;
        }

        foreach (var ext in Extensions)
        {
            var candidate = Path.Combine(_root, relative + ext);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Forgets cached texts (tests that swap files use this).</summary>
    public static void ClearCache() => Cache.Clear();

    private static string? ReadFromDisk(string relative)
    {
        var file = Find(relative);
        return file is null ? null : File.ReadAllText(file, Encoding.UTF8);
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
