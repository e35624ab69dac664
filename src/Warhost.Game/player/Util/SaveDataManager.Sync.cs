using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Warhost.Engine.Logging;

namespace Util;

// What this device and the server last agreed on: for each collection a digest of the content both held (its stamp
// left out), after a write the server acknowledged, a server copy taken, or the two found equal. Kept beside the
// saves, so the next run knows which side changed since without comparing two devices' clocks.
public sealed partial class SaveDataManager
{
    /// <summary>The side file of the agreed contents, in the saves folder.</summary>
    public const string SyncRecordName = "server-sync";

    private readonly object _syncGate = new();
    private readonly Dictionary<string, string> _agreed = new(StringComparer.Ordinal);
    private bool _agreedLoaded;
    private bool _syncWriteFailureLogged;

    /// <summary>The digest of the content the device and the server last both held; none when unknown.</summary>
    public string? AgreedDigest(string collection)
    {
        lock (_syncGate)
        {
            LoadAgreed();
            return _agreed.GetValueOrDefault(collection);
        }
    }

    /// <summary>
    /// A digest of a collection's content without its stamp, the same for equal values however they are written
    /// (member order, number form), as the server hands stored JSON back re-written.
    /// </summary>
    public string DigestOf(JsonObject collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var text = new StringBuilder();
        Canonical(collection, text, timeSpanKey);
        return Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The server acknowledged these writes: each collection's sent content is now the agreed one.</summary>
    public void OnWritesSent(IReadOnlyList<Pellwick.WriteStorageObject> sent)
    {
        ArgumentNullException.ThrowIfNull(sent);
        foreach (var write in sent)
        {
            if (write.key != StorageKey || write.collection is not { } name || write.value is not { } value)
            {
                continue;
            }

            try
            {
                if (JsonNode.Parse(value) is JsonObject copy)
                {
                    NoteAgreed(name, DigestOf(copy));
                }
            }
            catch (JsonException)
            {
                // Not a save of this store: nothing to note.
            }
        }
    }

    private void NoteAgreed(string collection, string digest)
    {
        lock (_syncGate)
        {
            LoadAgreed();
            if (_agreed.TryGetValue(collection, out var known) && known == digest)
            {
                return;
            }

            _agreed[collection] = digest;
            if (LocalFiles is not { } files)
            {
                return;
            }

            var record = new JsonObject();
            foreach (var (name, value) in _agreed)
            {
                record[name] = value;
            }

            try
            {
                files.Write(SyncRecordName, record);
                _syncWriteFailureLogged = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without the file the next run falls back to comparing stamps; nothing of the save is lost.
                if (!_syncWriteFailureLogged)
                {
                    _syncWriteFailureLogged = true;
                    Log.Warning(LogCategory, "The record of what the server holds could not be saved: " + e.Message);
                }
            }
        }
    }

    private void LoadAgreed()
    {
        if (_agreedLoaded)
        {
            return;
        }

        _agreedLoaded = true;
        try
        {
            if (LocalFiles?.Peek(SyncRecordName) is not { } record)
            {
                return;
            }

            foreach (var (name, value) in record)
            {
                if (value is JsonValue text && text.TryGetValue<string>(out var digest))
                {
                    _agreed[name] = digest;
                }
            }
        }
        catch (SaveFileException e)
        {
            // Unknown is safe: stamps are compared as before until the next agreement writes the record anew.
            Log.Warning(LogCategory, "The record of what the server holds cannot be read (" + e.Message + "); stamps are compared until it is written again.");
        }
    }

    private void ForgetAgreed()
    {
        lock (_syncGate)
        {
            _agreed.Clear();
            _agreedLoaded = false;
            _syncWriteFailureLogged = false;
        }
    }

    private static void Canonical(JsonNode? node, StringBuilder text, string? leaveOut)
    {
        switch (node)
        {
            case null:
                text.Append("null");
                break;
            case JsonObject obj:
                text.Append('{');
                var first = true;
                foreach (var (name, value) in obj.OrderBy(static p => p.Key, StringComparer.Ordinal))
                {
                    if (name == leaveOut)
                    {
                        continue;
                    }

                    if (!first)
                    {
                        text.Append(',');
                    }

                    first = false;
                    text.Append(JsonSerializer.Serialize(name)).Append(':');
                    Canonical(value, text, null);
                }

                text.Append('}');
                break;
            case JsonArray array:
                text.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }

                    Canonical(array[i], text, null);
                }

                text.Append(']');
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.Number:
                // One form per number: an integer as it stands, any other as the shortest text of its double.
                var raw = value.ToJsonString();
                text.Append(long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)
                    ? whole.ToString(CultureInfo.InvariantCulture)
                    : double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture));
                break;
            default:
                text.Append(node.ToJsonString());
                break;
        }
    }
}
