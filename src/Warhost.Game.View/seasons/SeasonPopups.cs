using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Portal;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>What the tournament and season pop-ups build alike: the titled frame kept inside the screen.</summary>
internal static class SeasonPopups
{
    /// <summary>A pop-up of type <typeparamref name="T"/> in a framed window of this size that stays on screen, titled with a text.</summary>
    public static (T Popup, RectTransform Window) Framed<T>(RectTransform parent, string name, Vector2 size, int titleText)
        where T : PopupPanelBase, new()
    {
        var frame = PopupFrame.Build(parent, name, size);
        WindowFit.Attach(frame.Root, frame.Window);
        var popup = frame.Attach<T>();
        UtilityLogic.SetTextManyLanguage(frame.Title, titleText);
        return (popup, frame.Window);
    }
}
