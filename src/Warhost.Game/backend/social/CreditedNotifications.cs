using System.Text.Json;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;

namespace Warhost.Backend.Social;

/// <summary>
/// The ids of the notifications whose rewards were already given, kept in one file so a notification that is still
/// on the server after a restart (its delete failed or never ran) is never credited twice. Thread-safe.
/// </summary>
public sealed class CreditedNotifications
{
    public const string FileName = "credited_notifications.json";

    private const string LogCategory = "Notifications";
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly HashSet<string> _ids;

    /// <summary>The ids kept in <paramref name="folder"/>; with none, only for this run.</summary>
    public CreditedNotifications(string? folder)
    {
        _path = folder is null ? null : Path.Combine(folder, FileName);
        _ids = Load(_path);
    }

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
            if (!_ids.Add(notificationId))
            {
                return false;
            }

            if (_path is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_ids.Order(StringComparer.Ordinal).ToArray()));
            }

            return true;
        }
    }

    private static HashSet<string> Load(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return new HashSet<string>(StringComparer.Ordinal);
        }

        try
        {
            return new HashSet<string>(JsonSerializer.Deserialize<string[]>(File.ReadAllText(path)) ?? [], StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // An unreadable list is kept aside for a look rather than overwritten by the next credit.
            Log.Error(LogCategory, "The credited notifications could not be read; it is kept as " + path + ".corrupt.", e);
            try
            {
                File.Move(path, path + ".corrupt", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning(LogCategory, "The unreadable list could not be moved aside: " + moveError.Message);
            }

            return new HashSet<string>(StringComparer.Ordinal);
        }
    }
}
