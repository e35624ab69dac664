using System.Collections;
using Warhost.Engine;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// Put next to a button on a main-menu page: the button is off while a page drag runs (or a touch has gone too far to
/// be a tap) and comes back one frame after the touch lifts, so the release of a drag never clicks it. A button whose object is hidden when the drag ends comes
/// back when it is shown again, rather than staying off until some later drag.
/// </summary>
public sealed class DisableButtonOnPan_MainMenu : UiComponent
{
    private readonly Action<bool> _onPan;
    private bool _panning;
    private bool _enableWhenShown;

    public DisableButtonOnPan_MainMenu()
    {
        _onPan = OnPan;
    }

    /// <summary>The button of the same object.</summary>
    public Button? button { get; private set; }

    /// <summary>Puts the guard next to every button under <paramref name="root"/> that has none yet.</summary>
    public static void GuardButtons(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.GetComponent<Button>() is not null && root.GetComponent<DisableButtonOnPan_MainMenu>() is null)
        {
            root.AddComponent<DisableButtonOnPan_MainMenu>();
        }

        foreach (var child in root.Children)
        {
            GuardButtons(child);
        }
    }

    protected override void Awake()
    {
        button = RectTransform.GetComponent<Button>();
        MainMenuGesture.DoPanEvent += _onPan;
    }

    protected override void OnEnable()
    {
        if (_enableWhenShown && !_panning)
        {
            _enableWhenShown = false;
            SetButton(true);
        }
    }

    protected override void OnDestroy() => MainMenuGesture.DoPanEvent -= _onPan;

    private void OnPan(bool panning)
    {
        _panning = panning;
        if (panning)
        {
            _enableWhenShown = false;
            SetButton(false);
            return;
        }

        if (!IsActiveAndEnabled)
        {
            _enableWhenShown = true;
        }
        else if (EngineHost.HasCurrent)
        {
            EngineHost.Current.Scenes.Routines.Start(EnableNextFrame());
        }
        else
        {
            SetButton(true);
        }
    }

    private IEnumerator EnableNextFrame()
    {
        yield return null;

        // A drag that started again meanwhile keeps the button off.
        if (_panning || IsDestroyed)
        {
            yield break;
        }

        if (IsActiveAndEnabled)
        {
            SetButton(true);
        }
        else
        {
            _enableWhenShown = true;
        }
    }

    private void SetButton(bool on)
    {
        if (button is { } b)
        {
            b.Enabled = on;
        }
    }
}
