using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Haptics;
using Warhost.Engine.Storage;
using Warhost.Player;

namespace Warhost.BattleView.Haptics;

/// <summary>
/// Haptic feedback for recruiting, kills, wiping out a team and menu upgrades. Requests come through static
/// functions (any thread) and are gated there: with vibration off or on a low-end device nothing is queued, and
/// a refused request is never replayed. Once per frame the queued kinds play in request order on the main thread.
/// </summary>
[FormerName("ViberationMgr")]
public sealed class VibrationMgr : IDisposable
{
    public const string VibratePreference = "GameSetting-vibrate";

    /// <summary>Seconds between the steps of the gradual pattern.</summary>
    public const float GradualStepSeconds = 0.1f;

    private static readonly HapticKind[] GradualSteps = [HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.HeavyImpact];

    private readonly List<(int Step, double At)> _gradual = [];
    private double _time;
    private bool _disposed;

    /// <summary>Reads the switch from the preferences (on unless stored as 0 or less) and the device level.</summary>
    public VibrationMgr(HapticsPlayer player, Preferences preferences, int deviceLevel, HapticQueues queues)
    {
        if (It is not null && !It._disposed)
        {
            throw new InvalidOperationException("a vibration manager is already alive; dispose it first");
        }

        Player = player;
        Queues = queues;
        queues.Enable = preferences.GetInt(VibratePreference, 1) > 0;
        queues.DeviceLow = deviceLevel == 0;
        queues.Open();
        It = this;
    }

    /// <summary>The live manager, set when it is created.</summary>
    public static VibrationMgr? It { get; private set; }

    /// <summary>The vibration switch; the settings write it.</summary>
    public static bool Enable
    {
        get => BattleViewQueues.Current?.Haptics.Enable ?? false;
        set
        {
            if (BattleViewQueues.Current is { } queues)
            {
                queues.Haptics.Enable = value;
            }
        }
    }

    /// <summary>True on a low-end device (and until the manager is created).</summary>
    public static bool DeviceLow => BattleViewQueues.Current?.Haptics.DeviceLow ?? true;

    /// <summary>The battle's vibration queues this manager drains.</summary>
    public HapticQueues Queues { get; }

    public HapticsPlayer Player { get; }

    public static int PendingCount => BattleViewQueues.Current?.Haptics.PendingCount ?? 0;

    public static void Haptic(HapticKind type) => BattleViewQueues.Current?.Haptics.Haptic(type);

    public static void GraduallyHaptic() => BattleViewQueues.Current?.Haptics.GraduallyHaptic();

    public static void SetVibrate(bool flag) => Enable = flag;

    /// <summary>Once per frame with the unscaled frame time: queued kinds oldest first, then gradual patterns.</summary>
    public void Update(float unscaledDeltaTime)
    {
        _time += Math.Max(0f, unscaledDeltaTime);
        if (Queues.IsOpen)
        {
            while (Queues.hapticQueue.TryDequeue(out var kind))
            {
                Player.Play(kind);
            }

            while (Queues.GraduallyHapticQueue.TryDequeue(out _))
            {
                Player.Play(GradualSteps[0]);
                _gradual.Add((1, _time + GradualStepSeconds));
            }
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

        Queues.Close();
    }
}
