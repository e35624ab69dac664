namespace Warhost.Config;

/// <summary>The data-table set in use and the platform that picks its folder.</summary>
public static partial class Utility
{
    /// <summary>Platform code of the Android table folders; the desktop game reads those.</summary>
    public const int AndroidPlatformCode = 1;

    /// <summary>Platform code of the iOS table folders.</summary>
    public const int IosPlatformCode = 2;

    /// <summary>The letter of the data-table set; the start-up A/B choice replaces it before the tables load.</summary>
    public static string AorB { get; set; } = "a";

    /// <summary>The platform code of the table folders: always Android.</summary>
    [FormerName("GetPlantform")]
    public static int GetPlatform() => AndroidPlatformCode;
}
