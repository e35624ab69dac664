using Warhost.Engine.Collections;
using Warhost.Engine.Haptics;
using Warhost.Engine.Storage;

namespace Warhost.BattleView;

/// <summary>
/// Haptic feedback for recruiting, kills, wiping out a team and menu upgrades. Requests come through static
/// functions (any thread) and are gated there: with vibration off or on a low-end device nothing is queued, and
/// a refused request is never replayed. Once per frame the queued kinds play in request order on the main thread.
/// </summary>
public sealed class ViberationMgr : IDisposable
{
    public const string VibratePreference = "GameSetting-vibrate";

    /// <summary>Seconds between the steps of the gradual pattern.</summary>
    public const float GradualStepSeconds = 0.1f;

    private static readonly HapticKind[] GradualSteps = [HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.HeavyImpact];

    private static volatile bool _enable = true;
    private static volatile bool _deviceLow = true;

    private static NativeQueue<HapticKind> hapticQueue;
    private static NativeQueue<byte> GraduallyhapticQueue;

    private readonly List<(int Step, double At)> _gradual = [];
    private double _time;
    private bool _disposed;

    /// <summary>Reads the switch from the preferences (on unless stored as 0 or less) and the device level.</summary>
    public ViberationMgr(HapticsPlayer player, Preferences preferences, int deviceLevel)
    {
        if (It is not null && !It._disposed)
        {
            throw new InvalidOperationException("a vibration manager is already alive; dispose it first");
        }

        Player = player;
        _enable = preferences.GetInt(VibratePreference, 1) > 0;
        _deviceLow = deviceLevel == 0;
        hapticQueue = new();
        GraduallyhapticQueue = new();
        It = this;
    }

    /// <summary>The live manager, set when it is created.</summary>
    public static ViberationMgr? It { get; private set; }

    /// <summary>The vibration switch; the settings write it.</summary>
    public static bool Enable
    {
        get => _enable;
        set => _enable = value;
    }

    /// <summary>True on a low-end device (and until the manager is created).</summary>
    public static bool DeviceLow => _deviceLow;

    public HapticsPlayer Player { get; }

    public static int PendingCount => hapticQueue.Count + GraduallyhapticQueue.Count;

    public static void Haptic(HapticKind type)
    {
        if (_enable && !_deviceLow && hapticQueue.IsCreated)
        {
            hapticQueue.Enqueue(type);
        }
    }

    /// <summary>Light, medium, then heavy, a tenth of a second apart.</summary>
    public static void GraduallyHaptic()
    {
        if (_enable && !_deviceLow && GraduallyhapticQueue.IsCreated)
        {
            GraduallyhapticQueue.Enqueue(0);
        }
    }

    public static void SetVibrate(bool flag) => _enable = flag;

    /// <summary>Once per frame with the unscaled frame time: queued kinds oldest first, then gradual patterns.</summary>
    public void Update(float unscaledDeltaTime)
    {
        _time += Math.Max(0f, unscaledDeltaTime);
        while (hapticQueue.TryDequeue(out var kind))
        {
            Player.Play(kind);
        }

        while (GraduallyhapticQueue.TryDequeue(out _))
        {
            Player.Play(GradualSteps[0]);
            _gradual.Add((1, _time + GradualStepSeconds));
        }

        for (var i = 0; i < _gradual.Count; i++)
        {
            var (step, at) = _gradual[i];
            if (at > _time)
            {
                continue;
            }

            Player.Play(GradualSteps[step]);
            if (step + 1 < GradualSteps.Length)
            {
                _gradual[i] = (step + 1, at + GradualStepSeconds);
            }
            else
            {
                _gradual.RemoveAt(i--);
            }
        }

        Player.Update(unscaledDeltaTime);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (It == this)
        {
            It = null;
        }

        _deviceLow = true;
        hapticQueue.Dispose();
        GraduallyhapticQueue.Dispose();
    }
}
