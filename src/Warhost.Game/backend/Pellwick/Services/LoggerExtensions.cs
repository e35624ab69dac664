using System.Reflection;
using System.Runtime.InteropServices;
using Warhost.Engine.Storage;

namespace Pellwick.Services;

/// <summary>The game's own log field names and the default fields every record carries.</summary>
public static class LoggerExtensions
{
    /// <summary>Preference key of the player's display name.</summary>
    public const string LocalPlayerNameKey = "LocalPlayerName";

    public static class VLMLogglyConsts
    {
        public const string CollectionKey = "collection_key";
        public const string UserName = "username";
    }

    /// <summary>Where the default fields come from; set by start-up before the callback is registered.</summary>
    public static DefaultLogFieldSources Sources { get; set; } = new();

    /// <summary>Sets the default fields, overwriting any of the caller's fields with the same names.</summary>
    public static void AddDefaultUserData(Dictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var sources = Sources;
        var userId = sources.UserId?.Invoke();
        if (!string.IsNullOrEmpty(userId))
        {
            data[LoggerConsts.UserID] = userId;
        }

        var preferences = sources.Preferences?.Invoke();
        if (preferences is not null && preferences.HasKey(LocalPlayerNameKey))
        {
            data[VLMLogglyConsts.UserName] = preferences.GetString(LocalPlayerNameKey);
        }

        data[LoggerConsts.DeviceModel] = sources.DeviceModel;
        data[LoggerConsts.AppID] = sources.AppId;
        data[LoggerConsts.AppVersion] = sources.AppVersion;
    }
}

/// <summary>The inputs of the default log fields.</summary>
public sealed class DefaultLogFieldSources
{
    /// <summary>The backend user id once the account has been read; none before.</summary>
    public Func<string?>? UserId { get; init; }

    public Func<Preferences?>? Preferences { get; init; }

    public string DeviceModel { get; init; } = RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;

    public string AppId { get; init; } = "Warhost";

    public string AppVersion { get; init; } =
        (Assembly.GetEntryAssembly() ?? typeof(DefaultLogFieldSources).Assembly).GetName().Version?.ToString() ?? "0.0";
}
