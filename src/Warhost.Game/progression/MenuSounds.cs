using Warhost.Battle.ViewQueues;

namespace Warhost.Progression;

/// <summary>
/// The menu pages' sound and haptic requests. The rules raise them after an action; the menu view listens and plays
/// the game sound named after the member (there is no battle world, so no battle queue, in the main menu).
/// </summary>
public static class MenuSounds
{
    /// <summary>A game sound to play now.</summary>
    public static event Action<GameSFXType>? Requested;

    /// <summary>The success haptic of a level-up.</summary>
    public static event Action? SuccessHaptic;

    public static void Play(GameSFXType type) => Requested?.Invoke(type);

    public static void Success() => SuccessHaptic?.Invoke();
}
