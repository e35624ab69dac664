using Raylib_cs;
using Warhost.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib;

/// <summary>
/// Hands the keyboard's typed characters and editing keys to <see cref="KeyboardText"/> once per frame. raylib
/// keeps what one event poll saw only until the next poll, and the pointer feed polls once more inside the frame:
/// whatever that poll saw is collected right after it, so a key pressed and let go within a frame still counts.
/// </summary>
public sealed class RaylibKeyboardFeed
{
    private readonly Func<int> _nextChar;
    private readonly Func<TextKey, bool> _pressed;
    private readonly List<(int Char, TextKey Key)> _pending = [];

    /// <param name="nextChar">The next typed code point of the latest poll, 0 when none is left; null reads raylib.</param>
    /// <param name="pressed">Whether the latest poll saw an editing key go down (or repeat); null reads raylib.</param>
    public RaylibKeyboardFeed(Func<int>? nextChar = null, Func<TextKey, bool>? pressed = null)
    {
        _nextChar = nextChar ?? RL.GetCharPressed;
        _pressed = pressed ?? PressedInRaylib;
    }

    /// <summary>The feed of the window: the window and the pointer feed's extra poll share it.</summary>
    public static RaylibKeyboardFeed Shared { get; } = new();

    /// <summary>Keeps what the latest event poll saw; call after every poll, before the next one clears it.</summary>
    public void Collect()
    {
        for (var c = _nextChar(); c != 0; c = _nextChar())
        {
            _pending.Add((c, default));
        }

        foreach (var key in (ReadOnlySpan<TextKey>)[TextKey.Backspace, TextKey.Enter, TextKey.Escape])
        {
            if (_pressed(key))
            {
                _pending.Add((0, key));
            }
        }
    }

    /// <summary>Collects the latest poll, then gives everything kept since the last frame to <paramref name="keyboard"/>, in order.</summary>
    public void Feed(KeyboardText keyboard)
    {
        ArgumentNullException.ThrowIfNull(keyboard);
        Collect();
        foreach (var (c, key) in _pending)
        {
            if (c != 0)
            {
                keyboard.Type(c);
            }
            else
            {
                keyboard.Press(key);
            }
        }

        _pending.Clear();
    }

    private static bool PressedInRaylib(TextKey key) => key switch
    {
        TextKey.Backspace => RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace),
        TextKey.Enter => RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter),
        _ => RL.IsKeyPressed(KeyboardKey.Escape),
    };
}
