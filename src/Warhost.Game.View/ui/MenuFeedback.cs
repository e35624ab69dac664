using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Haptics;
using Warhost.Engine.Haptics;
using Warhost.Progression;

namespace Warhost.Ui;

/// <summary>
/// Plays what the menu pages' rules ask for after an action (<see cref="MenuSounds"/>): the game sound and the
/// level-up's success haptic, for as long as the UI root lives.
/// </summary>
public sealed class MenuFeedback : IDisposable
{
    private readonly Action<GameSFXType> _sound = AudioController.PlayGameSFX;
    private readonly Action _success = static () => VibrationMgr.Haptic(HapticKind.Success);

    public MenuFeedback()
    {
        MenuSounds.Requested += _sound;
        MenuSounds.SuccessHaptic += _success;
    }

    public void Dispose()
    {
        MenuSounds.Requested -= _sound;
        MenuSounds.SuccessHaptic -= _success;
    }
}
