using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Warhost.Config;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;

namespace Util;

/// <summary>
/// The local save files: one file per collection in one folder, named after the collection with no extension,
/// holding Base64 of the DES cipher text of the collection's JSON (a file starting with "{" is read as plain JSON).
/// Every write goes to a temporary file that is flushed to disk and renamed over the old file, whose content is
/// kept beside it as "name.previous". An unreadable file is moved aside as "name.unreadable-TIME", never overwritten.
/// </summary>
public sealed class LocalSaveFiles
{
    public const string SavesFolderName = "saves";
    public const string PreviousSuffix = ".previous";
    public const string UnreadableSuffix = ".unreadable-";

    private const string LogCategory = "Save";

    // Characters no collection's file name may hold: path separators, the drive mark, and anything the system refuses.
    private static readonly System.Buffers.SearchValues<char> ForbiddenNameChars = System.Buffers.SearchValues.Create(
        [.. Path.GetInvalidFileNameChars(), '/', '\\', ':', .. Enumerable.Range(0, 32).Select(static c => (char)c), '\u007f']);

    private readonly SaveCipherSettings _cipher;
    private readonly byte[] _iv;
    private readonly DES _des;
    private readonly ArrayBufferWriter<byte> _json = new(4096);

    public LocalSaveFiles(string folder, SaveCipherSettings? cipher = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        _cipher = cipher ?? SaveCipherSettings.Default;
        _iv = Encoding.ASCII.GetBytes(_cipher.Iv);
        _des = Encrypts.Create(_cipher.Key);
    }

    /// <summary>The folder of one server environment's saves: the data folder, "saves", then the environment ("Live").</summary>
    public static string EnvironmentFolder(string dataFolder, string environment)
    {
        CheckCollectionName(environment);
        return Path.Combine(dataFolder, SavesFolderName, environment);
    }

    public string Folder { get; }

    public string PathOf(string collection)
    {
        CheckCollectionName(collection);
        return Path.Combine(Folder, collection);
    }

    /// <summary>
    /// Refuses a collection name that is not one plain file name inside the folder: empty, "." or "..", a path
    /// separator or rooted name, a control or invalid character, or a name the store's own side files use.
    /// </summary>
    public static void CheckCollectionName(string collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        string? why = null;
        if (collection.Length == 0)
        {
            why = "is empty";
        }
        else if (collection is "." or ".." || collection.Trim().Length == 0)
        {
            why = "is not a file name";
        }
        else if (collection.AsSpan().ContainsAny(ForbiddenNameChars) || Path.IsPathRooted(collection))
        {
            why = "would leave the saves folder";
        }
        else if (collection.Contains(AtomicFile.TemporarySuffix, StringComparison.Ordinal) ||
                 collection.Contains(PreviousSuffix, StringComparison.Ordinal) ||
                 collection.Contains(UnreadableSuffix, StringComparison.Ordinal))
        {
            why = "is reserved for the store's side files";
        }

        if (why is not null)
        {
            throw new ArgumentException($"The save collection name \"{collection}\" {why}.", nameof(collection));
        }
    }

    /// <summary>Writes the collection's object to its file; raises <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure.</summary>
    public void Write(string collection, JsonObject data)
    {
        var path = PathOf(collection);
        AtomicFile.WriteAllBytes(path, Encode(data), path + PreviousSuffix);
    }

    /// <summary>Writes several collections, flushed to disk together; the failure of each, null where it was written.</summary>
    public Exception?[] WriteAll(IReadOnlyList<(string Collection, JsonObject Data)> collections)
    {
        var requests = new AtomicFile.Request[collections.Count];
        for (var i = 0; i < requests.Length; i++)
        {
            var path = PathOf(collections[i].Collection);
            requests[i] = new AtomicFile.Request(path, Encode(collections[i].Data), path + PreviousSuffix);
        }

        return AtomicFile.WriteAll(requests);
    }

    /// <summary>The file content of a collection: Base64 of the cipher text of its compact JSON.</summary>
    private byte[] Encode(JsonObject data)
    {
        _json.ResetWrittenCount();
        SaveJson.Write(data, _json);
        var cipher = _des.EncryptCbc(_json.WrittenSpan, _iv, PaddingMode.PKCS7);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher));
    }

    /// <summary>
    /// The collection's object from its file; null when it has no file. Raises <see cref="SaveFileException"/> when the
    /// file cannot be read (a readable previous copy is returned instead). Nothing is moved or changed on disk.
    /// </summary>
    public JsonObject? Peek(string collection)
    {
        var path = PathOf(collection);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return ReadFile(path);
        }
        catch (SaveFileException) when (TryReadPrevious(path, out var previous))
        {
            return previous;
        }
    }

    /// <summary>
    /// Reads the collection's file. An unreadable file is kept aside (copied, then replaced by the previous good copy
    /// when one reads, else moved) and reported in the log and in the result; nothing stored is deleted.
    /// </summary>
    public LocalLoadResult Load(string collection)
    {
        var path = PathOf(collection);
        if (!File.Exists(path))
        {
            return new LocalLoadResult(LocalLoadOutcome.NoFile, null, null, false);
        }

        SaveFileException failure;
        try
        {
            return new LocalLoadResult(LocalLoadOutcome.Loaded, ReadFile(path), null, false);
        }
        catch (SaveFileException e)
        {
            failure = e;
        }

        var aside = AsidePath(path);
        if (TryReadPrevious(path, out var previous))
        {
            // Keep the unreadable file, then put the previous copy back in its place for the next run.
            var problem = $"The save file of \"{collection}\" could not be read ({failure.Message}); the previous copy was used instead";
            string? keptAt = null;
            try
            {
                File.Copy(path, aside);
                keptAt = aside;
                AtomicFile.WriteAllBytes(path, File.ReadAllBytes(path + PreviousSuffix));
                problem += $", and the unreadable file was kept as {aside}.";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem += keptAt is null
                    ? $"; the unreadable file stays in place, as it could not be kept aside ({e.Message})."
                    : $"; the unreadable file was kept as {aside}, but the previous copy could not be put back in its place ({e.Message}).";
            }

            Log.Error(LogCategory, problem);
            return new LocalLoadResult(LocalLoadOutcome.RecoveredFromPrevious, previous, problem, false, keptAt);
        }

        var report = $"The save file of \"{collection}\" could not be read ({failure.Message}) and has no readable previous copy";
        var inPlace = false;
        var kept = aside;
        try
        {
            File.Move(path, aside);
            report += $"; it was kept as {aside}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            inPlace = true;
            kept = path;
            report += $"; it stays in place and will not be overwritten ({e.Message}).";
        }

        Log.Error(LogCategory, report);
        return new LocalLoadResult(LocalLoadOutcome.Unreadable, null, report, inPlace, kept);
    }

    private bool TryReadPrevious(string path, out JsonObject? previous)
    {
        previous = null;
        var copy = path + PreviousSuffix;
        if (!File.Exists(copy))
        {
            return false;
        }

        try
        {
            previous = ReadFile(copy);
            return true;
        }
        catch (SaveFileException e)
        {
            Log.Warning(LogCategory, $"The previous copy {copy} cannot be read either ({e.Message}).");
            return false;
        }
    }

    private static string AsidePath(string path)
    {
        var stamp = WallClock.UtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = path + UnreadableSuffix + stamp;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = path + UnreadableSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>Reads one file; every way it can be unreadable becomes a <see cref="SaveFileException"/> that quotes none of its content.</summary>
    private JsonObject ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException($"it cannot be opened: {e.Message}", e);
        }

        if (bytes.Length == 0)
        {
            throw new SaveFileException("it is empty");
        }

        ReadOnlySpan<byte> json = bytes;
        if (bytes[0] != (byte)'{')
        {
            json = Decipher(bytes);
        }

        JsonNode? node;
        try
        {
            node = SaveJson.Parse(json);
        }
        catch (JsonException e)
        {
            throw new SaveFileException($"its JSON is malformed near line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }
        catch (ArgumentException)
        {
            throw new SaveFileException("its JSON repeats a member name");
        }

        return node as JsonObject ?? throw new SaveFileException("it does not hold a JSON object");
    }

    private byte[] Decipher(byte[] base64)
    {
        var cipher = new byte[base64.Length / 4 * 3];
        if (!Convert.TryFromBase64String(Encoding.ASCII.GetString(base64), cipher, out var written))
        {
            throw new SaveFileException("it is neither JSON nor Base64 text");
        }

        try
        {
            var plain = _des.DecryptCbc(cipher.AsSpan(0, written), _iv, PaddingMode.PKCS7);

            // A leading byte-order mark is dropped, as the cipher's text reader always did.
            return plain is [0xEF, 0xBB, 0xBF, ..] ? plain[3..] : plain;
        }
        catch (CryptographicException)
        {
            throw new SaveFileException("it cannot be deciphered (damaged, cut short or written under another key)");
        }
    }
}
