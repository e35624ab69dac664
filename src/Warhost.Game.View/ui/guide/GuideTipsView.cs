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

    /// <summary>Room kept free at the top of the menu for its currency bar (the battle has no bar there).</summary>
    public const float TopBarRoom = 130f;

    /// <summary>Room kept free at the bottom for the battle's item bar with its spells' names.</summary>
    public const float BottomBarRoom = 210f;

    private int _version = -1;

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
            return;
        }

        _version = tips.Version;
        tipsT.Text = tips.Text;

        // The bubble fits its text: the text's height at the bubble's width, with room for the countdown line.
        var textHeight = Math.Max(tipsT.PreferredHeight, FontSize * 1.2f);
        tipsT.RectTransform.SizeDelta = new Vector2(Width - 2f * Padding, textHeight);
        var timerRoom = tips.TimerShown ? TimerFontSize * 1.6f : 0f;
        RectTransform.SizeDelta = new Vector2(Width, Math.Max(MinHeight, textHeight + timerRoom + 2f * Padding));
        tipsT.RectTransform.AnchoredPosition = new Vector2(0f, timerRoom * 0.5f);
        var inMenu = Warhost.Battle.ResourceManager.CurrentState == Warhost.Battle.ResourceManager.GameState.MainMenu;
        RectTransform.AnchoredPosition = KeepOnScreen(tips.AnchoredPosition, RectTransform.SizeDelta, RectTransform.Parent?.Rect.Size ?? Vector2.Zero,
            inMenu ? TopBarRoom : ScreenMargin);
    }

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
