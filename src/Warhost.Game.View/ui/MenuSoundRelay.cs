using Warhost.BattleView.Audio;
using Warhost.Progression;

namespace Warhost.Ui;

/// <summary>
/// Plays the menu pages' sound requests (<see cref="MenuSounds"/>) as game sounds. Attached once for the run, by the
/// first page that needs it; attaching again changes nothing, so no request ever plays twice.
/// </summary>
public static class MenuSoundRelay
{
    private static int _attached;

    public static bool IsAttached => Volatile.Read(ref _attached) == 1;

    public static void Attach()
    {
        if (Interlocked.Exchange(ref _attached, 1) == 0)
        {
            MenuSounds.Requested += AudioController.PlayGameSFX;
        }
    }
}
