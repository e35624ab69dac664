using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Popups;

/// <summary>
/// The base of every pop-up: the dim layer behind it, closing on a background tap or the exit button, and the
/// listener told when the pop-up is gone. There is no pop-up manager: the opener makes a copy of the template under
/// the overlay root (<see cref="Create{T}"/>) and the pop-up lives until its own <see cref="Close"/>.
/// </summary>
/// <remarks>
/// The template's layout: the first child carries the dim image, <see cref="BgMaskButton"/> covers the screen,
/// the content lies above both.
/// </remarks>
public abstract class PopupPanelBase : UiComponent
{
    /// <summary>The dim layer's colour, set on creation when <see cref="autoSetBGAlpha"/> is on.</summary>
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.9f);

    private bool _created;

    /// <summary>A tap on the background button closes the pop-up.</summary>
    public bool ClickEmptyClose = true;

    /// <summary>The first child's image turns black at 90 % opacity on creation.</summary>
    public bool autoSetBGAlpha = true;

    /// <summary>The full-screen button behind the content.</summary>
    public Button? BgMaskButton { get; set; }

    /// <summary>The close (X) button.</summary>
    public Button? ExitBtn { get; set; }

    /// <summary>Invoked when the pop-up is destroyed; openers add to it right after creating the pop-up.</summary>
    public Action? OnDestroyAct { get; set; }

    /// <summary>The creation step has run.</summary>
    public bool IsCreated => _created;

    /// <summary>
    /// Builds a copy of <paramref name="template"/> as the newest child of <paramref name="parent"/> (drawn above the
    /// earlier ones) and runs its creation step.
    /// </summary>
    public static T Create<T>(PopupTemplate<T> template, RectTransform parent)
        where T : PopupPanelBase
    {
        ArgumentNullException.ThrowIfNull(template);
        var popup = template(parent);
        popup.RectTransform.SetAsLastSibling();
        popup.RunCreation();
        return popup;
    }

    /// <summary>Runs the creation step once; <see cref="Create{T}"/> does this for the opener.</summary>
    public void RunCreation()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        OnCreate();
    }

    /// <summary>The creation step: dims the background and wires the two ways of closing. Overrides call it.</summary>
    protected virtual void OnCreate()
    {
        var node = RectTransform;
        if (autoSetBGAlpha && node.ChildCount > 0 && node.GetChild(0).GetComponent<Image>() is { } dim)
        {
            dim.Color = DimColor;
        }

        if (ClickEmptyClose && BgMaskButton is { } bg)
        {
            bg.OnClick.AddListener(Close);
        }

        ExitBtn?.OnClick.AddListener(OnExitBtnClick);
    }

    /// <summary>The exit button: the click sound, then <see cref="Close"/>.</summary>
    public virtual void OnExitBtnClick()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        Close();
    }

    /// <summary>Destroys the pop-up's whole subtree. The long-lived pop-ups override this to hide instead.</summary>
    public virtual void Close()
    {
        if (IsAttached && !RectTransform.IsDestroyed)
        {
            RectTransform.Destroy();
        }
    }

    /// <summary>Hides the exit button.</summary>
    public void HideCloseBtn() => ExitBtn?.RectTransform.SetActive(false);

    /// <summary>Background taps stop closing the pop-up: the flag goes off and the background button loses its listeners.</summary>
    [FormerName("HideBgCloseFunC")]
    public void HideBgCloseFunc()
    {
        ClickEmptyClose = false;
        BgMaskButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>The destruction step: tells <see cref="OnDestroyAct"/>.</summary>
    protected override void OnDestroy() => OnDestroyAct?.Invoke();
}
