using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// A marker on a menu template that hands its own rectangle to the main-menu page drag when it starts: as the
/// menu's root, as an exception whose touches never drag the page, or as the root inside which touches on UI
/// objects may drag it. It starts on the first UI update after the drag exists, so the order in which the menu and
/// the drag are made does not matter; a drag made later (the menu composed again) is handed the rectangle too.
/// </summary>
public sealed class Add2FingersScriptPrefab : UiComponent, IUiUpdatable
{
    /// <summary>What the rectangle becomes for the drag.</summary>
    public enum Place
    {
        RootT = 0,
        PassThroughExceptions = 1,
        PassThroughRoot = 2,
    }

    public Place place { get; set; }

    /// <summary>The drag the rectangle was handed to; null until it starts.</summary>
    public MainMenuGesture? HandedTo { get; private set; }

    /// <summary>Puts a marker on <paramref name="node"/>.</summary>
    public static Add2FingersScriptPrefab Attach(RectTransform node, Place place)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.AddComponent(new Add2FingersScriptPrefab { place = place });
    }

    /// <summary>Hands the rectangle to the drag once it exists; false until then.</summary>
    public bool Start()
    {
        if (MainMenuGesture.It is not { } gesture)
        {
            return false;
        }

        if (HandedTo == gesture)
        {
            return true;
        }

        HandedTo = gesture;
        switch (place)
        {
            case Place.RootT:
                gesture.RootT = RectTransform;
                break;
            case Place.PassThroughExceptions:
                gesture.AddPassThroughException(RectTransform);
                break;
            case Place.PassThroughRoot:
                gesture.PassThroughRoot = RectTransform;
                break;
        }

        return true;
    }

    public void UiUpdate(float unscaledDeltaTime) => Start();
}
