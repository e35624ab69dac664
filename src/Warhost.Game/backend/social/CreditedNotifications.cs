using System.Text.Json;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;

namespace Warhost.Backend.Social;

/// <summary>
/// The ids of the notifications whose rewards were already given, kept in one file so a notification that is still
/// on the server after a restart (its delete failed or never ran) is never credited twice. An unreadable file is kept
/// aside and nothing is credited until the list is rebuilt from the notifications the server still holds
/// (<see cref="Rebuild"/>). Thread-safe.
/// </summary>
public sealed class CreditedNotifications
{
    public const string FileName = "credited_notifications.json";

    /// <summary>An unreadable list is kept under its name with this added.</summary>
    public const string CorruptSuffix = ".corrupt";

    private const string LogCategory = "Notifications";
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly HashSet<string> _ids;

    /// <summary>The ids kept in <paramref name="folder"/>; with none, only for this run.</summary>
    public CreditedNotifications(string? folder)
    {
        _path = folder is null ? null : Path.Combine(folder, FileName);
        (_ids, NeedsRebuild) = Load(_path);
    }

    /// <summary>The kept list could not be read: nothing is credited until <see cref="Rebuild"/> has run.</summary>
    public bool NeedsRebuild { get; private set; }

    public bool Contains(string notificationId)
    {
        lock (_gate)
        {
            return _ids.Contains(notificationId);
        }
    }

    /// <summary>Marks the id credited and saves; false when it was credited before (nothing to give).</summary>
    public bool TryMark(string notificationId)
    {
        ArgumentException.ThrowIfNullOrEmpty(notificationId);
        lock (_gate)
        {
            if (NeedsRebuild || !_ids.Add(notificationId))
            {
                return false;
            }

            Save();
            return true;
        }
    }

    /// <summary>
    /// Starts the list again from the ids given (the notifications the server still holds, each counted as
    /// credited, since whether it was is unknown) and credits again from then on.
    /// </summary>
    public void Rebuild(IEnumerable<string> creditedIds)
    {
        ArgumentNullException.ThrowIfNull(creditedIds);
        lock (_gate)
        {
            _ids.UnionWith(creditedIds);
            Save();
            NeedsRebuild = false;
        }
    }

    private void Save()
    {
        if (_path is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_ids.Order(StringComparer.Ordinal).ToArray()));
        }
    }

    private static (HashSet<string> Ids, bool Unreadable) Load(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            // A list set aside as unreadable and not rebuilt since still leaves unknown what was credited.
            return (new HashSet<string>(StringComparer.Ordinal), path is not null && File.Exists(path + CorruptSuffix));
        }

        try
        {
            var ids = JsonSerializer.Deserialize<string?[]>(File.ReadAllText(path)) ?? throw new JsonException("the list is null");
            return (new HashSet<string>(ids.Select(static id => id ?? throw new JsonException("an id is null")), StringComparer.Ordinal), false);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // An unreadable list is kept aside for a look rather than overwritten, and nothing is credited until it is rebuilt.
            Log.Error(LogCategory, "The credited notifications could not be read; it is kept as " + path + CorruptSuffix + ", and nothing is credited until the list is rebuilt.", e);
            try
            {
                File.Move(path, path + CorruptSuffix, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning(LogCategory, "The unreadable list could not be moved aside: " + moveError.Message);
            }

            return (new HashSet<string>(StringComparer.Ordinal), true);
        }
    }
}
