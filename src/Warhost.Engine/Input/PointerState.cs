using System.Numerics;

namespace Warhost.Engine.Input;

/// <summary>What kind of device a pointer is.</summary>
public enum PointerKind
{
    Mouse,
    Touch,
}

/// <summary>
/// One pointer in one frame: the mouse (always present) or a finger (present from the frame it touches to
/// the frame it lifts). Positions are screen pixels with the origin at the bottom-left, y up.
/// </summary>
public readonly record struct PointerState(
    int Id,
    PointerKind Kind,
    Vector2 Position,
    Vector2 Delta,
    bool IsDown,
    bool PressedThisFrame,
    bool ReleasedThisFrame)
{
    /// <summary>The pointer id the mouse always has.</summary>
    public const int MouseId = -1;
}
