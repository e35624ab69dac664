using Warhost.Engine.Haptics;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Haptics;

/// <summary>
/// Rumble on the first gamepad. Without an open window or a connected gamepad every pulse is dropped (raylib
/// reads gamepads through the window, so nothing is asked before it exists).
/// </summary>
public sealed class GamepadHapticsBackend : IHapticsBackend
{
    private const int Gamepad = 0;

    public bool IsAvailable => RL.IsWindowReady() && RL.IsGamepadAvailable(Gamepad);

    public void Rumble(float lowMotor, float highMotor, float durationSeconds)
    {
        if (IsAvailable)
        {
            RL.SetGamepadVibration(Gamepad, Math.Clamp(lowMotor, 0f, 1f), Math.Clamp(highMotor, 0f, 1f), MathF.Max(0f, durationSeconds));
        }
    }
}
