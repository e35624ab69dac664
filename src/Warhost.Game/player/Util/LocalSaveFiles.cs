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
/// Collections written together go through one journal first, so a write cut off half-way is finished at the next
/// start (<see cref="FinishInterruptedWrite"/>): the folder never mixes two save rounds.
/// </summary>
public sealed class LocalSaveFiles
{
    public const string SavesFolderName = "saves";
    public const string PreviousSuffix = ".previous";
    public const string UnreadableSuffix = ".unreadable-";

    /// <summary>The journal of collections being written together; its file exists only while such a write is unfinished.</summary>
    public const string JournalFileName = "collections.journal";

    private const string JournalSuffix = ".journal";
    private const string JournalMember = "collections";

    private const string LogCategory = "Save";

    // Characters no collection's file name may hold: path separators, the drive mark, and anything the system refuses.
    private static readonly System.Buffers.SearchValues<char> ForbiddenNameChars = System.Buffers.SearchValues.Create(
        [.. Path.GetInvalidFileNameChars(), '/', '\\', ':', .. Enumerable.Range(0, 32).Select(static c => (char)c), '\u007f']);

    private readonly SaveCipherSettings _cipher;
    private readonly byte[] _iv;
    private readonly DES _des;
    private readonly ArrayBufferWriter<byte> _json = new(4096);

    // Held by a write step, a read and the start's repair: a step may run on the save writer's thread.
    private readonly object _gate = new();

    // File contents the journal on disk holds that have not yet reached their files, by collection.
    private readonly Dictionary<string, byte[]> _unapplied = new(StringComparer.Ordinal);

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
                 collection.Contains(UnreadableSuffix, StringComparison.Ordinal) ||
                 collection.Contains(JournalSuffix, StringComparison.Ordinal))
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
        if (WriteAll([(collection, data)])[0] is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>
    /// Writes several collections as one step: either all of them or, when the process is cut off, none until
    /// the next start finishes the step. With more than one file the step is first written whole to the journal;
    /// each file is then written (flushed to disk together) and the journal goes once all are. The result holds
    /// the failure of each collection, null where it was written; a failed journal fails every collection and
    /// changes no file.
    /// </summary>
    public Exception?[] WriteAll(IReadOnlyList<(string Collection, JsonObject Data)> collections)
    {
        var (names, json) = Serialize(collections);
        return WriteSerialized(names, json);
    }

    /// <summary>
    /// The first half of <see cref="WriteAll"/>, on the thread that owns the objects: each collection's name
    /// (checked) and its compact JSON, copied out so the objects may change again at once.
    /// </summary>
    public (string[] Names, byte[][] Json) Serialize(IReadOnlyList<(string Collection, JsonObject Data)> collections)
    {
        ArgumentNullException.ThrowIfNull(collections);
        var names = new string[collections.Count];
        var json = new byte[collections.Count][];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = collections[i].Collection;
            json[i] = Serialize(collections[i].Collection, collections[i].Data);
        }

        return (names, json);
    }

    /// <summary>One collection's compact JSON, its name checked, copied out so the object may change again at once.</summary>
    public byte[] Serialize(string collection, JsonObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        PathOf(collection);
        _json.ResetWrittenCount();
        SaveJson.Write(data, _json);
        return _json.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The second half of <see cref="WriteAll"/>, on any thread: enciphers the serialized collections and writes
    /// them as one step. Steps, reads and the start's repair of this folder never run at the same time.
    /// </summary>
    public Exception?[] WriteSerialized(string[] names, byte[][] json)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(json);
        lock (_gate)
        {
            var contents = new byte[names.Length][];
            for (var i = 0; i < names.Length; i++)
            {
                contents[i] = Encipher(json[i]);
            }

            return WriteStep(names, contents);
        }
    }

    // Under the gate.
    private Exception?[] WriteStep(string[] names, byte[][] contents)
    {
        // A journal still holding an earlier step's files goes on holding them, with this step's content over it.
        var step = new Dictionary<string, byte[]>(_unapplied, StringComparer.Ordinal);
        for (var i = 0; i < names.Length; i++)
        {
            step[names[i]] = contents[i];
        }

        var errors = new Exception?[names.Length];
        if (step.Count > 1 || File.Exists(JournalPath))
        {
            try
            {
                WriteJournal(step);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Array.Fill(errors, e);
                return errors;
            }
        }

        var order = step.Keys.ToArray();
        var requests = new AtomicFile.Request[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var path = PathOf(order[i]);
            requests[i] = new AtomicFile.Request(path, step[order[i]], path + PreviousSuffix);
        }

        var results = AtomicFile.WriteAll(requests);
        for (var i = 0; i < order.Length; i++)
        {
            if (results[i] is null)
            {
                _unapplied.Remove(order[i]);
            }
            else
            {
                _unapplied[order[i]] = step[order[i]];
            }

            var asked = Array.IndexOf(names, order[i]);
            if (asked >= 0)
            {
                errors[asked] = results[i];
            }
        }

        if (_unapplied.Count == 0)
        {
            TryDeleteJournal();
        }

        return errors;
    }

    /// <summary>
    /// Finishes a write of several collections that a killed or failed run left unfinished: every file the journal
    /// holds is written (unless it already has that content) and the journal goes. A journal that cannot be read
    /// is kept aside and changes nothing. The game calls this once at start, before any collection is read; a
    /// reader that must not write (<see cref="Peek"/>) reads through the journal instead.
    /// </summary>
    public void FinishInterruptedWrite()
    {
        lock (_gate)
        {
            _unapplied.Clear();
            if (ReadJournal() is not { } journal)
            {
                return;
            }

            var requests = new List<AtomicFile.Request>();
            var names = new List<string>();
            foreach (var (name, content) in journal)
            {
                var path = PathOf(name);
                bool holds;
                try
                {
                    holds = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(content);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable file is never written over: it goes aside, and the journal's content takes its place.
                    var aside = AsidePath(path);
                    if (KeepAsideAndRestore(path, aside, content) is { } failure)
                    {
                        _unapplied[name] = content;
                        Log.Error(LogCategory, $"The save file of \"{name}\" cannot be read ({e.Message}) nor kept aside ({failure}); the newer content stays in the journal.");
                    }
                    else
                    {
                        Log.Error(LogCategory, $"The save file of \"{name}\" could not be read ({e.Message}); it was kept as {aside}, and the newer content of the journal took its place.");
                    }

                    continue;
                }

                // A file the kill left already written keeps its previous copy.
                if (!holds)
                {
                    names.Add(name);
                    requests.Add(new AtomicFile.Request(path, content, path + PreviousSuffix));
                }
            }

            var results = AtomicFile.WriteAll(requests);
            for (var i = 0; i < results.Length; i++)
            {
                if (results[i] is not null)
                {
                    _unapplied[names[i]] = journal[names[i]];
                }
            }

            Log.Info(LogCategory, $"A save of {journal.Count} collections that was cut off is finished: {string.Join(", ", journal.Keys)}.");
            if (_unapplied.Count == 0)
            {
                TryDeleteJournal();
            }
            else
            {
                var why = results.FirstOrDefault(static r => r is not null)?.Message is { } message ? $" ({message})" : "";
                Log.Error(LogCategory, $"The collections {string.Join(", ", _unapplied.Keys)} could not be written yet{why}; their journal stays until they are.");
            }
        }
    }

    private string JournalPath => Path.Combine(Folder, JournalFileName);

    private void WriteJournal(Dictionary<string, byte[]> step)
    {
        var files = new JsonObject();
        foreach (var (name, content) in step)
        {
            files[name] = Encoding.ASCII.GetString(content);
        }

        AtomicFile.WriteAllText(JournalPath, new JsonObject { [JournalMember] = files }.ToJsonString());
    }

    /// <summary>The file contents of an unfinished journal by collection; null when there is none or it cannot be read (then kept aside).</summary>
    private Dictionary<string, byte[]>? ReadJournal()
    {
        var path = JournalPath;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var files = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: SaveJson.StrictDocument)?[JournalMember] as JsonObject
                ?? throw new FormatException("it holds no collections");
            var journal = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (name, text) in files)
            {
                CheckCollectionName(name);
                journal[name] = Encoding.ASCII.GetBytes(text?.GetValue<string>() ?? throw new FormatException($"\"{name}\" has no content"));
            }

            return journal;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            var aside = AsidePath(path);
            try
            {
                File.Move(path, aside);
                Log.Error(LogCategory, $"The journal of a cut-off save could not be read ({e.Message}); it was kept as {aside}, and the files stay as they are.");
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogCategory, $"The journal of a cut-off save could not be read ({e.Message}) nor kept aside ({moveFailure.Message}); the files stay as they are.");
            }

            return null;
        }
    }

    private void TryDeleteJournal()
    {
        try
        {
            File.Delete(JournalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only files already written stay listed in it: finishing it again at the next start changes nothing.
            Log.Warning(LogCategory, $"The finished save journal could not be removed ({e.Message}).");
        }
    }

    /// <summary>The file content of a collection: Base64 of the cipher text of its compact JSON.</summary>
    private byte[] Encipher(byte[] json)
    {
        var cipher = _des.EncryptCbc(json, _iv, PaddingMode.PKCS7);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher));
    }

    /// <summary>
    /// The collection's object from its file; null when it has no file. Raises <see cref="SaveFileException"/> when the
    /// file cannot be read (a readable previous copy is returned instead). Nothing is moved or changed on disk; a
    /// write of several collections left unfinished is read as finished.
    /// </summary>
    public JsonObject? Peek(string collection)
    {
        lock (_gate)
        {
            var path = PathOf(collection);
            if ((_unapplied.GetValueOrDefault(collection) ?? PeekJournal(collection)) is { } pending)
            {
                return Decode(pending, "its unfinished write");
            }

            if (!Exists(path))
            {
                return null;
            }

            try
            {
                return ReadFile(path);
            }
            catch (SaveFileException) when (TryReadPrevious(path, out var previous, out _))
            {
                return previous;
            }
        }
    }

    /// <summary>
    /// Reads the collection's file. An unreadable file (damaged, not readable, a folder in its place) is kept aside
    /// and reported in the log and in the result; when the previous copy reads, it is used and put back in the
    /// file's place. A file that cannot be kept aside stays where it is and is reported so, for the caller never to
    /// write over it. Nothing stored is deleted.
    /// </summary>
    public LocalLoadResult Load(string collection)
    {
        lock (_gate)
        {
            var path = PathOf(collection);
            if (_unapplied.TryGetValue(collection, out var pending))
            {
                // Its journal could not be finished at start: the newer content is the journal's, written at the next save.
                return new LocalLoadResult(LocalLoadOutcome.Loaded, Decode(pending, "its unfinished write"), null, false);
            }

            if (!Exists(path))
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
            if (TryReadPrevious(path, out var previous, out var previousBytes))
            {
                var problem = $"The save file of \"{collection}\" could not be read ({failure.Message}); the previous copy was used instead";
                var keepFailure = KeepAsideAndRestore(path, aside, previousBytes!);
                if (keepFailure is null)
                {
                    problem += $", and the unreadable file was kept as {aside}.";
                    Log.Error(LogCategory, problem);
                    return new LocalLoadResult(LocalLoadOutcome.RecoveredFromPrevious, previous, problem, false, aside);
                }

                // Left in place, it must not become the previous copy at the next save, nor be removed by the one after.
                problem += $"; the unreadable file stays in place, as it could not be kept aside ({keepFailure}), and the collection is not saved over it.";
                Log.Error(LogCategory, problem);
                return new LocalLoadResult(LocalLoadOutcome.RecoveredFromPrevious, previous, problem, true, path);
            }

            var report = $"The save file of \"{collection}\" could not be read ({failure.Message}) and has no readable previous copy";
            var inPlace = false;
            var kept = aside;
            try
            {
                MoveAside(path, aside);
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
    }

    // A folder where the file should be is not "no file": it hides a save, whose previous copy may still read.
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static void MoveAside(string path, string aside)
    {
        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }
    }

    /// <summary>
    /// Puts the previous copy's content in the file's place and keeps the unreadable file as <paramref name="aside"/>
    /// (a link or a rename, which need no read of it), so the path always holds a file. The reason when the
    /// unreadable file could not be kept aside; then nothing changed.
    /// </summary>
    private static string? KeepAsideAndRestore(string path, string aside, byte[] previousBytes)
    {
        try
        {
            if (!Directory.Exists(path))
            {
                AtomicFile.WriteAllBytes(path, previousBytes, aside);
                return null;
            }

            MoveAside(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }

        try
        {
            AtomicFile.WriteAllBytes(path, previousBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The unreadable folder is safe aside; the previous copy still reads from its own file at the next start.
            Log.Warning(LogCategory, $"The previous copy could not be put back in place of {path} ({e.Message}).");
        }

        return null;
    }

    private bool TryReadPrevious(string path, out JsonObject? previous, out byte[]? bytes)
    {
        previous = null;
        bytes = null;
        var copy = path + PreviousSuffix;
        if (!File.Exists(copy))
        {
            return false;
        }

        try
        {
            bytes = ReadBytes(copy);
            previous = Decode(bytes, null);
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
        for (var n = 2; Exists(aside); n++)
        {
            aside = path + UnreadableSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>Reads one file; every way it can be unreadable becomes a <see cref="SaveFileException"/> that quotes none of its content.</summary>
    private JsonObject ReadFile(string path) => Decode(ReadBytes(path), null);

    private static byte[] ReadBytes(string path)
    {
        if (Directory.Exists(path))
        {
            throw new SaveFileException("a folder is in its place");
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException($"it cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>The collection's object from a file's content; <paramref name="source"/> names where it came from when not the file itself.</summary>
    private JsonObject Decode(byte[] bytes, string? source)
    {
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
            throw new SaveFileException(SaveJson.RepeatsAMember(json)
                ? "its JSON repeats a member name"
                : $"its JSON is malformed near line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }

        return node as JsonObject ?? throw new SaveFileException(source is null ? "it does not hold a JSON object" : source + " does not hold a JSON object");
    }

    /// <summary>The journal's content for one collection, read without changing anything; null when it has none.</summary>
    private byte[]? PeekJournal(string collection)
    {
        var path = JournalPath;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var text = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: SaveJson.StrictDocument)?[JournalMember]?[collection]?.GetValue<string>();
            return text is null ? null : Encoding.ASCII.GetBytes(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // The game's own start keeps an unreadable journal aside; a reader only goes by the files.
            return null;
        }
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
