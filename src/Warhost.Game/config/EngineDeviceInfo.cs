using System.Globalization;
using Warhost.Engine.Platform;
using Warhost.Engine.Timing;

namespace Warhost.Config;

/// <summary>The device as the engine knows it: hardware facts, the live screen size and the frame number.</summary>
public sealed class EngineDeviceInfo(DeviceInfo device, Screen screen, FrameClock clock) : IDeviceInfo
{
    public int ProcessorCount => device.ProcessorCount;

    public int SystemMemoryMB => device.SystemMemoryMb;

    public int GraphicsDeviceId => device.GraphicsDeviceId;

    public int GraphicsDeviceVendorId => device.GraphicsVendorId;

    public SystemLanguage SystemLanguage { get; } = LanguageOf(device.SystemLanguage);

    public int ScreenWidth => screen.Width;

    public int ScreenHeight => screen.Height;

    // The frame test only compares numbers, so wrapping past int.MaxValue is harmless.
    public int FrameCount => unchecked((int)clock.FrameCount);

    private static SystemLanguage LanguageOf(string cultureName)
    {
        try
        {
            return SystemDeviceInfo.FromCulture(CultureInfo.GetCultureInfo(cultureName));
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.Unknown;
        }
    }
}
