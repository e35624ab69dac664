namespace Warhost.Engine.Input;

/// <summary>Editing keys besides typed characters.</summary>
public enum TextKey
{
    Backspace,
    Enter,
    Escape,
}

/// <summary>
/// Text typed on the keyboard, fed by the backend once per frame on the main thread: whole characters (a code
/// point as text) and the editing keys. The focused text field listens; nobody else needs to.
/// </summary>
public sealed class KeyboardText
{
    public event Action<string>? Typed;

    public event Action<TextKey>? KeyPressed;

    /// <summary>One typed code point; control characters and invalid code points are dropped.</summary>
    public void Type(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF)
        {
            return;
        }

        Typed?.Invoke(char.ConvertFromUtf32(codePoint));
    }

    public void Press(TextKey key) => KeyPressed?.Invoke(key);
}
