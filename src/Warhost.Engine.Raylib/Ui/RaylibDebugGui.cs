#if DEVTOOLS
using System.Numerics;
using Raylib_cs;
using Warhost.Engine.Rendering;
using Warhost.Engine.Ui.Immediate;
using EngineRect = Warhost.Engine.Ui.Rect;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// The debug GUI drawn straight with raylib on top of everything, with its own mouse handling: a press goes to the
/// first control under the pointer, windows drag while the button is held. F1 shows and hides it.
/// </summary>
public sealed class RaylibDebugGui : IDebugGui, IFrameDrawer
{
    private const int TitleHeight = 18;

    private readonly Stack<Vector2> _origins = new();
    private Vector2 _origin;
    private Vector2 _scale = Vector2.One;
    private int _lastId;
    private int _currentWindow;
    private int _draggedWindow;
    private Vector2 _dragGrip;
    private bool _pressTaken;
    private bool _pressed;
    private Vector2 _mouse;
    private EngineRect? _clip;

    public int Order => int.MaxValue - 1;

    public Vector2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    public Color4 Colour { get; set; } = Color4.White;

    public void Load()
    {
    }

    public void Unload()
    {
    }

    public void Draw(EngineHost host)
    {
        // F1 only: the backquote is the cheat panel's key, and one key must not open both.
        if (RL.IsKeyPressed(KeyboardKey.F1))
        {
            DebugGuiPasses.Shown = !DebugGuiPasses.Shown;
        }

        if (!DebugGuiPasses.Shown)
        {
            return;
        }

        _mouse = RL.GetMousePosition();
        _pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        _pressTaken = false;
        if (!RL.IsMouseButtonDown(MouseButton.Left))
        {
            _draggedWindow = 0;
        }

        _origin = Vector2.Zero;
        _origins.Clear();
        _scale = Vector2.One;
        Colour = Color4.White;
        DebugGuiPasses.Run(this);
    }

    public void SetScale(float x, float y) => _scale = new Vector2(x, y);

    public int GetControlId() => ++_lastId;

    public EngineRect Window(int id, EngineRect rect, Action<int> content, string title)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (_draggedWindow == id)
        {
            var grip = Virtual(_mouse) - _origin - _dragGrip;
            rect = rect with { X = grip.X, Y = grip.Y };
        }

        var outer = _origin;
        Fill(rect, Tint(new Color4(0.3f, 0.3f, 0.34f, 0.85f)));
        Text(title, new EngineRect(rect.X, rect.Y, rect.Width, TitleHeight), 10, new Color4(0.8f, 0.8f, 0.8f, 1f), centred: false);
        _origins.Push(_origin);
        _origin = outer + new Vector2(rect.X, rect.Y);
        var previous = _currentWindow;
        _currentWindow = id;
        try
        {
            content(id);
        }
        finally
        {
            _currentWindow = previous;
            _origin = _origins.Pop();
        }

        // A press anywhere on a window stays with it.
        if (_pressed && Hit(rect))
        {
            _pressTaken = true;
        }

        return rect;
    }

    public void DragWindow(EngineRect area)
    {
        if (_currentWindow != 0 && TakePress(area))
        {
            _draggedWindow = _currentWindow;
            _dragGrip = Virtual(_mouse) - _origin;
        }
    }

    public void Label(EngineRect rect, string text, DebugGuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        Text(text, rect, style.FontSize, style.TextColour, style.Centred);
    }

    public void Box(EngineRect rect, DebugGuiStyle style) => Fill(rect, Tint(new Color4(0.3f, 0.3f, 0.34f, 0.6f)));

    public bool Button(EngineRect rect, string text, int fontSize = 14)
    {
        var hot = Hit(rect);
        Fill(rect, hot ? new Color4(0.45f, 0.45f, 0.5f, 0.95f) : new Color4(0.3f, 0.3f, 0.35f, 0.95f));
        Text(text, rect, fontSize, Color4.White, centred: true);
        return TakePress(rect);
    }

    public bool Toggle(EngineRect rect, bool value, string text)
    {
        var box = new EngineRect(rect.X, rect.Y + 2, 14, 14);
        Fill(box, new Color4(0.3f, 0.3f, 0.35f, 1f));
        if (value)
        {
            Fill(new EngineRect(box.X + 3, box.Y + 3, 8, 8), new Color4(0.5f, 0.9f, 0.5f, 1f));
        }

        Text(text, new EngineRect(rect.X + 18, rect.Y, rect.Width - 18, rect.Height), 14, Color4.White, centred: false);
        return TakePress(rect) ? !value : value;
    }

    public Vector2 MeasureToggle(string text) => new(RL.MeasureText(text, 14) + 18, 18);

    public float MeasureButton(string text, int fontSize = 14) => RL.MeasureText(text, fontSize) + 12;

    public Vector2 BeginScrollView(EngineRect position, Vector2 scroll, EngineRect content)
    {
        if (Hit(position))
        {
            scroll.Y -= RL.GetMouseWheelMove() * 20f;
        }

        scroll.Y = Math.Clamp(scroll.Y, 0f, MathF.Max(0f, content.Height - position.Height));
        var pixels = Pixels(position);
        _clip = position with { X = _origin.X + position.X, Y = _origin.Y + position.Y };
        RL.BeginScissorMode((int)pixels.X, (int)pixels.Y, (int)MathF.Ceiling(pixels.Width), (int)MathF.Ceiling(pixels.Height));
        _origins.Push(_origin);
        _origin += new Vector2(position.X, position.Y) - scroll;
        return scroll;
    }

    public void EndScrollView()
    {
        RL.EndScissorMode();
        _clip = null;
        _origin = _origins.Pop();
    }

    public void Image(EngineRect rect, uint nativeTexture, int width, int height)
    {
        if (nativeTexture == 0 || width <= 0 || height <= 0)
        {
            return;
        }

        var texture = new Texture2D { Id = nativeTexture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var p = Pixels(rect);
        RL.DrawTexturePro(texture, new Rectangle(0, 0, width, height), new Rectangle(p.X, p.Y, p.Width, p.Height), Vector2.Zero, 0f, Color.White);
    }

    private Vector2 Virtual(Vector2 pixels) => new(pixels.X / _scale.X, pixels.Y / _scale.Y);

    private EngineRect Pixels(EngineRect r) =>
        new((_origin.X + r.X) * _scale.X, (_origin.Y + r.Y) * _scale.Y, r.Width * _scale.X, r.Height * _scale.Y);

    private bool Hit(EngineRect r)
    {
        var p = Pixels(r);
        if (!p.Contains(_mouse))
        {
            return false;
        }

        if (_clip is { } clip)
        {
            var c = new EngineRect(clip.X * _scale.X, clip.Y * _scale.Y, clip.Width * _scale.X, clip.Height * _scale.Y);
            return c.Contains(_mouse);
        }

        return true;
    }

    private bool TakePress(EngineRect r)
    {
        if (!_pressed || _pressTaken || !Hit(r))
        {
            return false;
        }

        _pressTaken = true;
        return true;
    }

    private Color4 Tint(Color4 c) => new(c.R * Colour.R, c.G * Colour.G, c.B * Colour.B, c.A * Colour.A);

    private void Fill(EngineRect r, Color4 c)
    {
        var p = Pixels(r);
        RL.DrawRectangleRec(new Rectangle(p.X, p.Y, p.Width, p.Height), ToRaylib(c));
    }

    private void Text(string text, EngineRect r, int fontSize, Color4 c, bool centred)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var p = Pixels(r);
        var size = MathF.Max(6f, fontSize * _scale.Y);
        var font = RL.GetFontDefault();
        var spacing = size / 10f;
        var measured = RL.MeasureTextEx(font, text, size, spacing);
        var x = centred ? p.X + ((p.Width - measured.X) / 2f) : p.X + 2f;
        var y = centred ? p.Y + ((p.Height - measured.Y) / 2f) : p.Y + 1f;
        RL.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToRaylib(c));
    }

    private static Color ToRaylib(Color4 c) =>
        new((byte)Math.Clamp(c.R * 255f, 0f, 255f), (byte)Math.Clamp(c.G * 255f, 0f, 255f), (byte)Math.Clamp(c.B * 255f, 0f, 255f), (byte)Math.Clamp(c.A * 255f, 0f, 255f));
}
#endif
