using System.Numerics;
using Warhost.Battle.Guide;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Guide;

/// <summary>
/// A tip bubble on the screen: a rounded bubble sized to its text at the top, centre or bottom, with a countdown
/// line under the text when the tip shows one.
/// </summary>
public sealed class GuideTipsView : UiComponent
{
    public const float Width = 880f;
    public const float Padding = 36f;
    public const float MinHeight = 120f;
    public const float FontSize = 40f;
    public const float TimerFontSize = 32f;
    public const float ScreenMargin = 24f;

    /// <summary>The width of a bubble moved to the side of the screen, and the least that is still worth it.</summary>
    public const float SideWidth = 460f;
    public const float MinSideWidth = 320f;

    /// <summary>Room kept free at the top of the menu for its currency bar (the battle has no bar there).</summary>
    public const float TopBarRoom = 130f;

    /// <summary>Room kept free at the bottom for the battle's item bar with its spells' names.</summary>
    public const float BottomBarRoom = 210f;

    private int _version = -1;
    private Vector2 _wanted;
    private bool _timerShown;

    /// <summary>Screen rectangles the bubble must leave readable: in a battle, the army's name and the lesson's frame.</summary>
    public Func<List<Rect>>? KeepClearOf { get; set; }

    public CanvasGroup CanvasGroup { get; private set; } = null!;

    public Label tipsT { get; private set; } = null!;

    public Label TimerT { get; private set; } = null!;

    public static GuideTipsView Create(RectTransform parent, string name)
    {
        var node = ShellArt.Node(parent, name, new Vector2(Width, MinHeight));
        var view = node.AddComponent<GuideTipsView>();
        view.Build();
        return view;
    }

    private void Build()
    {
        CanvasGroup = RectTransform.AddComponent<CanvasGroup>();
        CanvasGroup.BlocksRaycasts = false;
        ShellArt.Image(RectTransform, "panel_dark", new Color(1f, 1f, 1f, 0.94f));
        var border = ShellArt.Stretched(RectTransform, "Border");
        ShellArt.Image(border, "panel_frame", GuideView.FrameColor);
        var text = ShellArt.Node(RectTransform, "Text", new Vector2(Width - 2f * Padding, MinHeight));
        tipsT = ShellArt.Label(text, "", FontSize, ShellArt.TextLight);
        var timer = ShellArt.Node(RectTransform, "Timer", new Vector2(Width - 2f * Padding, TimerFontSize * 1.4f));
        timer.AnchorMin = timer.AnchorMax = new Vector2(0.5f, 0f);
        timer.AnchoredPosition = new Vector2(0f, Padding);
        TimerT = ShellArt.Label(timer, "", TimerFontSize, ShellArt.TextGold);
        RectTransform.SetActive(false);
    }

    /// <summary>Shows the tip as the rules hold it; a new text sizes the bubble again.</summary>
    public void Sync(GuideTips tips)
    {
        RectTransform.SetActive(tips.Visible);
        if (!tips.Visible)
        {
            return;
        }

        CanvasGroup.Alpha = tips.Alpha;
        TimerT.RectTransform.SetActive(tips.TimerShown);
        TimerT.Text = tips.TimerText;
        if (_version == tips.Version)
        {
            KeepClear();
            return;
        }

        _version = tips.Version;
        _timerShown = tips.TimerShown;
        tipsT.Text = tips.Text;
        _wanted = tips.AnchoredPosition;
        Layout(Width);
        Place(_wanted);
        KeepClear();
    }

    /// <summary>
    /// A bubble over something it must leave readable tries, in order, the other side of the screen and a narrower
    /// bubble at either side; where every place covers something it stays where its step put it.
    /// </summary>
    private void KeepClear()
    {
        if (KeepClearOf?.Invoke() is not { Count: > 0 } clear || !Covers(clear))
        {
            return;
        }

        var screen = RectTransform.Parent?.Rect.Size ?? Vector2.Zero;
        var side = Math.Min(SideWidth, (screen.X - 3f * ScreenMargin) / 2f);
        var sideX = (screen.X / 2f) - (side / 2f) - ScreenMargin;
        (float Width, Vector2 At)[] places =
        [
            (Width, new Vector2(_wanted.X, -_wanted.Y)),
            (side, new Vector2(-sideX, 0f)),
            (side, new Vector2(sideX, 0f)),
        ];
        foreach (var (width, at) in places)
        {
            if (width < MinSideWidth)
            {
                continue;
            }

            Layout(width);
            Place(at);
            if (!Covers(clear))
            {
                return;
            }
        }

        Layout(Width);
        Place(_wanted);
    }

    private bool Covers(List<Rect> clear)
    {
        var here = ScreenRect(RectTransform);
        return clear.Exists(r => Overlaps(here, r));
    }

    /// <summary>The bubble fits its text: the text's height at the bubble's width, with room for the countdown line.</summary>
    private void Layout(float width)
    {
        tipsT.RectTransform.SizeDelta = new Vector2(width - 2f * Padding, tipsT.RectTransform.SizeDelta.Y);
        var textHeight = Math.Max(tipsT.PreferredHeight, FontSize * 1.2f);
        tipsT.RectTransform.SizeDelta = new Vector2(width - 2f * Padding, textHeight);
        TimerT.RectTransform.SizeDelta = new Vector2(width - 2f * Padding, TimerT.RectTransform.SizeDelta.Y);
        var timerRoom = _timerShown ? TimerFontSize * 1.6f : 0f;
        RectTransform.SizeDelta = new Vector2(width, Math.Max(MinHeight, textHeight + timerRoom + 2f * Padding));
        tipsT.RectTransform.AnchoredPosition = new Vector2(0f, timerRoom * 0.5f);
    }

    private void Place(Vector2 wanted)
    {
        var inMenu = Warhost.Battle.ResourceManager.CurrentState == Warhost.Battle.ResourceManager.GameState.MainMenu;
        RectTransform.AnchoredPosition = KeepOnScreen(wanted, RectTransform.SizeDelta, RectTransform.Parent?.Rect.Size ?? Vector2.Zero,
            inMenu ? TopBarRoom : ScreenMargin);
    }

    /// <summary>Where a node is drawn, in screen units.</summary>
    public static Rect ScreenRect(RectTransform node)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// The bubble's place held inside the screen: the top and bottom places are meant for a tall screen, and on a
    /// wide one they would leave the bubble half outside, or over the bars at the screen's edges
    /// (<paramref name="topRoom"/> at the top).
    /// </summary>
    public static Vector2 KeepOnScreen(Vector2 wanted, Vector2 size, Vector2 screen, float topRoom = TopBarRoom)
    {
        if (screen == Vector2.Zero)
        {
            return wanted;
        }

        var half = (screen.Y - size.Y) * 0.5f;
        var up = Math.Max(0f, half - Math.Max(ScreenMargin, topRoom));
        var down = Math.Max(0f, half - Math.Max(ScreenMargin, BottomBarRoom));
        return new Vector2(wanted.X, Math.Clamp(wanted.Y, -down, up));
    }
}
