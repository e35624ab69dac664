using Warhost.Engine.Ui;

namespace Warhost.Ui.Popups;

/// <summary>
/// A pop-up's template: a function that builds one copy of the pop-up as the last child of
/// <paramref name="parent"/> and returns its <see cref="PopupPanelBase"/>, with the background, the background button
/// and the exit button wired into the base's fields. Openers keep the template in a field of their own.
/// </summary>
public delegate T PopupTemplate<out T>(RectTransform parent)
    where T : PopupPanelBase;
