#if DEVTOOLS
using System.Diagnostics;
using Warhost.Engine.Ui;

namespace Warhost.DevTools;

/// <summary>The frame-rate window: the average frame rate since it was switched on or reset, bottom left.</summary>
public sealed class FPSDisplay : DebugUISimpleContainer
{
    private static readonly long ProcessStart = Stopwatch.GetTimestamp();

    public float start;
    public float addUpFrame;
    public float frames;

    /// <summary>Real seconds since start-up; a test gives its own.</summary>
    public Func<float> RealTime { get; set; } = static () => (float)Stopwatch.GetElapsedTime(ProcessStart).TotalSeconds;

    public int averageFPS => Average(frames, addUpFrame, Clock?.TargetFrameRate ?? 0);

    /// <summary>
    /// Frames after the first over the time they took, to the nearest whole number (halves to even), never above a
    /// target rate of 1 or more. No time yet gives 0 rather than a division by zero.
    /// </summary>
    public static int Average(float frames, float seconds, int targetFrameRate)
    {
        if (frames < 1f || seconds <= 0f)
        {
            return 0;
        }

        var fps = (int)Math.Round((frames - 1f) / seconds, MidpointRounding.ToEven);
        return targetFrameRate >= 1 ? Math.Min(fps, targetFrameRate) : fps;
    }

    public void ResetTimer()
    {
        start = RealTime();
        frames = 0f;
    }

    protected override void SwitchedOn()
    {
        base.SwitchedOn();
        ResetTimer();
    }

    protected override void OnUpdate()
    {
        addUpFrame = RealTime() - start;
        frames += 1f;
    }

    protected override void DefineWinRect(float width, float height) => winRect = new Rect(0f, height - 30f, 117f, 30f);

    protected override void DrawContent(int id)
    {
        base.DrawContent(id);
        var big = style! with { FontSize = 24 };
        var buttonWidth = Gui.MeasureToggle("reset").X;
        if (Gui.Button(new Rect(winRect.Width - buttonWidth, 0f, buttonWidth, winRect.Height), "reset"))
        {
            ResetTimer();
        }

        Gui.Label(new Rect(0f, 0f, winRect.Width - buttonWidth, winRect.Height), averageFPS.ToString(System.Globalization.CultureInfo.InvariantCulture), big);
        Gui.DragWindow(new Rect(0f, 0f, winRect.Width, winRect.Height));
    }
}
#endif
