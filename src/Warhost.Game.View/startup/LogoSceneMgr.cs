/*
 * Covers the screen with a backdrop and a logo on a canvas of its own, then takes them down after
 * a fixed time. The constructor builds the canvas and, given a host, subscribes to its AfterUpdate
 * so that each frame's unscaled time reaches Step; with no host, the caller has to drive Step.
 * Step adds the time up and at the limit hides the canvas and calls Dispose, which unsubscribes
 * and removes the canvas from the UI.
 */
using System.Numerics;
using Warhost.BattleView.Hud;
using Warhost.Engine;
using Warhost.Engine.Timing;
using Warhost.Engine.Ui;

namespace Warhost.Startup;

/// <summary>
/// The logo shown over everything at launch while start-up begins behind it; after <see cref="ShowSeconds"/> it
/// turns transparent and goes.
/// </summary>
public sealed class LogoSceneMgr : IDisposable
{
    public const float ShowSeconds = 1.5f;
    public const int SortOrder = 200;
    public const string LogoSprite = "title_logo";

    private static readonly Vector2 Reference = new(1920f, 1080f);

    private readonly UiSystem _ui;
    private readonly EngineHost? _host;
    private readonly Action<FrameClock>? _frame;
    private float _shown;

    public LogoSceneMgr(UiSystem ui, EngineHost? host = null)
    {
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _host = host;
        Canvas = ui.CreateCanvas("Logo", Reference, 0.5f, SortOrder);
        CG = HudWidgets.Group(Canvas, 1f);
        var back = HudWidgets.Image(Canvas, "Backdrop", Vector2.Zero, "white", HudWidgets.Bytes(6, 6, 10), raycast: true);
        back.RectTransform.Stretch();
        var logo = HudWidgets.Image(Canvas, "Logo", new Vector2(900f, 260f), LogoSprite, Color.White);
        logo.PreserveAspect = true;
        if (logo.Sprite is null)
        {
            logo.Color = new Color(1f, 1f, 1f, 0f);
            HudWidgets.Label(logo.RectTransform, "Title", new Vector2(900f, 200f), 120f, HudWidgets.Bytes(255, 214, 120)).Text = "WARHOST";
        }

        if (host is not null)
        {
            // Kept in a field because Dispose has to remove this same delegate; a new lambda there
            // would not match it.
            _frame = clock => Step(clock.UnscaledDeltaTime);
            host.AfterUpdate += _frame;
        }
    }

    public RectTransform Canvas { get; }

    public CanvasGroup CG { get; }

    /// <summary>Whether the logo still covers the screen.</summary>
    public bool IsShown { get; private set; } = true;

    public void Step(float unscaledDeltaTime)
    {
        if (!IsShown)
        {
            return;
        }

        _shown += unscaledDeltaTime;
        // Six steps of 0.25 reach 1.5 and end the logo; one long frame can do it alone.
        if (_shown >= ShowSeconds)
        {
            CG.Alpha = 0f;
            Canvas.SetActive(false);
            Dispose();
        }
    }

    public void Dispose()
    {
        // Cleared first, so a Step that still arrives returns before adding time.
        IsShown = false;
        if (_host is not null && _frame is not null)
        {
            _host.AfterUpdate -= _frame;
        }

        _ui.RemoveRoot(Canvas);
    }
}
