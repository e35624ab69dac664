using Warhost.Engine.Raylib;

namespace Warhost.Window.Tests;

/// <summary>A theory that needs a display: skipped with a clear reason when none is reachable (run it under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopWindow.IsDisplayAvailable())
        {
            Skip = "needs a display: run the tests under xvfb-run";
        }
    }
}
