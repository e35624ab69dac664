using System.Globalization;

namespace Warhost.Engine.Platform;

/// <summary>What the game may ask about the machine: processors, memory, language, graphics device, model.</summary>
public sealed class DeviceInfo
{
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;

    /// <summary>Memory the process may use, in megabytes.</summary>
    public int SystemMemoryMb { get; init; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The user's interface culture name, e.g. "de-DE" or "zh-Hans-CN".</summary>
    public string SystemLanguage { get; init; } = CultureInfo.CurrentUICulture.Name;

    /// <summary>Set by the backend once a graphics context exists; empty when headless.</summary>
    public string GraphicsDeviceName { get; set; } = "";

    public string GraphicsVendor { get; set; } = "";

    public int GraphicsDeviceId { get; set; }

    public int GraphicsVendorId { get; set; }

    public string DeviceModel { get; init; } = Environment.OSVersion.VersionString;

    /// <summary>A stable id for this installation, kept in the preferences by whoever needs one.</summary>
    public static string NewDeviceId() => Guid.NewGuid().ToString("N");
}
