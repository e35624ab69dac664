using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Rendering;
using Warhost.Engine.Timing;
using GameState = Warhost.Battle.ResourceManager.GameState;

namespace Warhost.BattleView;

/// <summary>
/// The camera's post-process volumes through a battle: the base look, a danger look that swells as the player
/// loses soldiers and takes over in a lost battle, and a win look that flashes on kills and takes over in a won
/// one; the end of a battle plays in slow motion.
/// </summary>
public sealed class CameraPostEffectController : IDisposable
{
    public const float EndTimeScale = 0.1f;
    public const float DangerDecayPerSecond = 1f;
    public const float WinDecayPerSecond = 0.4f;
    public const float HighlightWeight = 0.8f;
    public const float DangerFollow = 2f;
    public const int DangerSoldierCount = 6;
    public const float DangerScale = 0.8f;
    public const float DangerBase = 0.3f;

    /// <summary>Sound states the music follows: battle, lost, won.</summary>
    public const int SoundBattle = 1;
    public const int SoundLost = 3;
    public const int SoundWon = 4;

    private static int _dangerBits;
    private static int _highlightRequests;
    private readonly FrameClock _clock;
    private bool _disposed;

    public CameraPostEffectController(FrameClock clock, Camera cameraData)
    {
        _clock = clock;
        this.cameraData = cameraData;
        It = this;
        BattleViewQueues.Current?.PostEffects.Open();
        ResourceManager.GameStateAddListener(SetState);
        Reset();
    }

    public static CameraPostEffectController? It { get; private set; }

    public static PostProcessVolume? postProcessVolume { get; set; }

    public static PostProcessVolume? postProcessVolumeDied { get; set; }

    public static PostProcessVolume? postProcessVolumeWin { get; set; }

    /// <summary>Target weight of the danger volume; raised from any thread by lost soldiers.</summary>
    public static float DangerValue
    {
        get => BitConverter.Int32BitsToSingle(Volatile.Read(ref _dangerBits));
        set => Volatile.Write(ref _dangerBits, BitConverter.SingleToInt32Bits(value));
    }

    /// <summary>Weight of the win volume during a battle.</summary>
    public static float WinValue { get; set; }

    /// <summary>Where the sound's state goes (the music's battle, lost and won moods).</summary>
    public static Action<int>? SoundState { get; set; }

    public Camera cameraData { get; }

    public GameState currentState { get; private set; } = GameState.MainMenu;

    /// <summary>A soldier of the player's army died; <paramref name="allMySoldierCount"/> is the count before it.</summary>
    public static void LoseOneSoldier(int allMySoldierCount)
    {
        if (allMySoldierCount > DangerSoldierCount)
        {
            return;
        }

        var add = (1f - allMySoldierCount / (float)DangerSoldierCount) * DangerScale + DangerBase;
        int seen, next;
        do
        {
            seen = Volatile.Read(ref _dangerBits);
            next = BitConverter.SingleToInt32Bits(BitConverter.Int32BitsToSingle(seen) + add);
        }
        while (Interlocked.CompareExchange(ref _dangerBits, next, seen) != seen);
    }

    /// <summary>The player's team killed a soldier: no look change.</summary>
    public static void KillOneSoldier()
    {
    }

    /// <summary>The player's army wiped out another; callable from any thread, the flash plays on the next frame.</summary>
    public static void KillATeam() => Interlocked.Increment(ref _highlightRequests);

    /// <summary>The win look flashes.</summary>
    public void Highlight()
    {
        WinValue = HighlightWeight;
        if (postProcessVolumeWin is { } win)
        {
            win.Weight = HighlightWeight;
        }
    }

    /// <summary>Only ever switches post-processing off (settings and the stage camera pass false).</summary>
    public void SetPostEffectOnOFF(bool flag)
    {
        if (!flag)
        {
            cameraData.PostProcessing = false;
        }
    }

    public void SetState(GameState state)
    {
        if (state == currentState)
        {
            return;
        }

        currentState = state;
        switch (state)
        {
            case GameState.MainMenu:
                SetEnabled(postProcessVolume, false);
                Reset();
                break;
            case GameState.GameStart:
                SetEnabled(postProcessVolume, true);
                Reset();
                break;
            case GameState.LoseGame:
                _clock.TimeScale = EndTimeScale;
                SetWeights(0f, 1f, 0f);
                SoundState?.Invoke(SoundLost);
                break;
            case GameState.WinGame:
                _clock.TimeScale = EndTimeScale;
                SetWeights(0f, 0f, 1f);
                SoundState?.Invoke(SoundWon);
                break;
        }
    }

    /// <summary>One frame of unscaled time: the danger and win targets decay and, in a battle, the weights follow them.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (BattleViewQueues.Current?.PostEffects is { } queues)
        {
            queues.Open();
            while (queues.PlayerLosses.TryDequeue(out var count))
            {
                LoseOneSoldier(count);
            }

            while (queues.SoldiersKilled.TryDequeue(out _))
            {
                KillOneSoldier();
            }

            while (queues.TeamsKilled.TryDequeue(out _))
            {
                KillATeam();
            }
        }

        if (Interlocked.Exchange(ref _highlightRequests, 0) > 0)
        {
            Highlight();
        }

        var danger = DangerValue;
        if (danger > 0f)
        {
            DangerValue = danger - DangerDecayPerSecond * unscaledDeltaTime;
        }

        if (WinValue > 0f)
        {
            WinValue -= WinDecayPerSecond * unscaledDeltaTime;
        }

        if (currentState != GameState.GameStart)
        {
            return;
        }

        if (postProcessVolumeDied is { } died)
        {
            died.Weight += (DangerValue - died.Weight) * Math.Clamp(DangerFollow * unscaledDeltaTime, 0f, 1f);
        }

        if (postProcessVolumeWin is { } win)
        {
            win.Weight = WinValue;
        }
    }

    /// <summary>The controller goes away: time runs at full speed again.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        ResourceManager.GameStateRemoveListener(SetState);
        _clock.TimeScale = 1f;
        if (It == this)
        {
            It = null;
        }
    }

    private void Reset()
    {
        DangerValue = 0f;
        SetWeights(1f, 0f, 0f);
        _clock.TimeScale = 1f;
        SoundState?.Invoke(SoundBattle);
    }

    private static void SetWeights(float normal, float danger, float win)
    {
        if (postProcessVolume is { } a)
        {
            a.Weight = normal;
        }

        if (postProcessVolumeDied is { } b)
        {
            b.Weight = danger;
        }

        if (postProcessVolumeWin is { } c)
        {
            c.Weight = win;
        }
    }

    private static void SetEnabled(PostProcessVolume? volume, bool enabled)
    {
        if (volume is not null)
        {
            volume.Enabled = enabled;
        }
    }
}

/// <summary>Puts a volume in the post-effect controller's slot for its kind.</summary>
public static class PostInstance
{
    public enum Type
    {
        Normal = 0,
        Died = 1,
        Win = 2,
    }

    public static void Register(PostProcessVolume volume, Type type)
    {
        switch (type)
        {
            case Type.Normal:
                CameraPostEffectController.postProcessVolume = volume;
                break;
            case Type.Died:
                CameraPostEffectController.postProcessVolumeDied = volume;
                break;
            case Type.Win:
                CameraPostEffectController.postProcessVolumeWin = volume;
                break;
        }
    }
}
