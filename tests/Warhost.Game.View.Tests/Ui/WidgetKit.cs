using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Input;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Game.View.Tests.Ui;

/// <summary>
/// A UI on a 1280x720 screen driven frame by frame with the mouse, its own tween runner, and the language table of
/// set "a" with the choice kept in memory; the language goes back to its start value afterwards.
/// </summary>
internal sealed class WidgetKit : IDisposable
{
    public static readonly Vector2 Screen = new(1280f, 720f);

    private readonly IPreferenceStore _preferences = LanguageConfig.Preferences;
    private Vector2 _mouse;
    private bool _down;

    public WidgetKit(SystemLanguage language = SystemLanguage.English)
    {
        LanguageConfig.Preferences = Store;
        LanguageConfig.It.Init("a");
        LanguageConfig.InitLanguage();
        LanguageConfig.UserSetLanguage(language);
        Canvas = System.CreateCanvas("widgets", Screen, 0f, 0);
        System.SetScreenSize(Screen);
    }

    public InMemoryPreferenceStore Store { get; } = new();

    public UiSystem System { get; } = new();

    public PointerInput Input { get; } = new();

    public TweenRunner Tweens { get; } = new();

    public RectTransform Canvas { get; }

    public void Frame(float dt = 1f / 60f)
    {
        Input.BeginFrame(Screen);
        Input.SetMouse(_mouse, _down);
        Input.EndFrame();
        System.Update(Input, dt);
        Tweens.Update(dt, dt);
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(dt);
        }
    }

    /// <summary>The screen point (y up) at the centre of a node.</summary>
    public static Vector2 CentreOf(RectTransform node) => node.Position;

    public void MoveTo(Vector2 p)
    {
        _mouse = p;
        Frame();
    }

    public void Press(Vector2 p)
    {
        _mouse = p;
        _down = true;
        Frame();
    }

    public void Release()
    {
        _down = false;
        Frame();
    }

    public void Dispose()
    {
        LanguageConfig.Preferences = _preferences;
        LanguageConfig.ResetCurrentLanguage();
    }
}
