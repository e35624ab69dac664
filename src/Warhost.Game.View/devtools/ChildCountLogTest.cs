#if DEVTOOLS
using System.Globalization;
using Pellwick.Services;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.DevTools;

/// <summary>
/// A leak check for the menus: while on, each return to the main menu logs how many nodes the menu's UI holds
/// (itself and hidden ones included), so a count that keeps growing battle after battle shows up in the log.
/// </summary>
public sealed class ChildCountLogTest : DebugUISimpleContainer
{
    private readonly Action<ResourceManager.GameState> _onState;

    public ChildCountLogTest()
    {
        _onState = OnGameState;
    }

    /// <summary>The hierarchy counted; the main menu's UI root unless a test names another.</summary>
    public RectTransform? Target { get; set; }

    /// <summary>The last count logged; 0 before the first.</summary>
    public int LastCount { get; private set; }

    /// <summary>The node and everything below it, hidden nodes included.</summary>
    public static int CountNodes(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var count = 1;
        foreach (var child in root.Children)
        {
            count += CountNodes(child);
        }

        return count;
    }

    protected override void SwitchedOn()
    {
        base.SwitchedOn();
        ResourceManager.GameStateRemoveListener(_onState);
        ResourceManager.GameStateAddListener(_onState);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ResourceManager.GameStateRemoveListener(_onState);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ResourceManager.GameStateRemoveListener(_onState);
    }

    protected override void DefineWinRect(float width, float height) => winRect = new Rect(width - 150f, 172f, 150f, 36f);

    protected override void DrawContent(int id)
    {
        base.DrawContent(id);
        var text = LastCount == 0 ? "logs at the main menu" : "UI nodes: " + LastCount.ToString(CultureInfo.InvariantCulture);
        Gui.Label(new Rect(4f, 20f, winRect.Width - 8f, 14f), text, style! with { FontSize = 9, Centred = false });
        Gui.DragWindow(new Rect(0f, 0f, winRect.Width, 20f));
    }

    private void OnGameState(ResourceManager.GameState state)
    {
        if (state != ResourceManager.GameState.MainMenu || (Target ?? UIManager.It?.RootT) is not { } root)
        {
            return;
        }

        LastCount = CountNodes(root);
        LoggerService.Error(root.Name + " child count: " + LastCount.ToString(CultureInfo.InvariantCulture), ReportingMethod.LocalOnly);
    }
}
#endif
