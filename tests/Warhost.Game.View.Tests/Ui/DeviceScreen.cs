using System.Numerics;
using Warhost.Config;

namespace Warhost.Game.Tests.Ui;

/// <summary>
/// The device's screen for a fixture's UI root: in the game it is the window's, which the UI root fits itself to.
/// Made with the fixture, it stands in for the device until disposed.
/// </summary>
internal sealed class DeviceScreen : IDisposable
{
    private readonly IDeviceInfo _previous = Utility.Device;
    private readonly SystemDeviceInfo _device = new();

    public DeviceScreen(Vector2 size)
    {
        Size = size;
        Utility.Device = _device;
    }

    public Vector2 Size
    {
        get => new(_device.ScreenWidth, _device.ScreenHeight);
        set
        {
            _device.ScreenWidth = (int)value.X;
            _device.ScreenHeight = (int)value.Y;
        }
    }

    public void Dispose() => Utility.Device = _previous;
}
