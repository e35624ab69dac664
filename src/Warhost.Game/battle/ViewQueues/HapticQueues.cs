using Warhost.Engine.Collections;
using Warhost.Engine.Haptics;

namespace Warhost.Battle.ViewQueues;

/// <summary>
/// The battle's vibration requests. The switch (the player's setting) and the device level are tested when a request
/// is made. Any thread may enqueue; the vibration manager opens the queues and drains them at the end of each frame.
/// </summary>
public sealed class HapticQueues : IDisposable
{
    private volatile bool _enable = true;
    private volatile bool _deviceLow = true;

    public NativeQueue<HapticKind> hapticQueue;
    [FormerName("GraduallyhapticQueue")]
    public NativeQueue<byte> GraduallyHapticQueue;

    public bool Enable
    {
        get => _enable;
        set => _enable = value;
    }

    public bool DeviceLow
    {
        get => _deviceLow;
        set => _deviceLow = value;
    }

    public bool IsOpen => GraduallyHapticQueue.IsCreated;

    public int PendingCount => hapticQueue.Count + GraduallyHapticQueue.Count;

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        hapticQueue = new();
        GraduallyHapticQueue = new();
    }

    public void Close()
    {
        hapticQueue.Dispose();
        GraduallyHapticQueue.Dispose();
    }

    public void Dispose() => Close();

    public void Haptic(HapticKind type)
    {
        if (_enable && !_deviceLow && hapticQueue.IsCreated)
        {
            hapticQueue.Enqueue(type);
        }
    }

    public void GraduallyHaptic()
    {
        if (_enable && !_deviceLow && GraduallyHapticQueue.IsCreated)
        {
            GraduallyHapticQueue.Enqueue(0);
        }
    }
}
