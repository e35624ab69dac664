using Warhost.Engine.Ui;

namespace Warhost.Ui.Guide;

/// <summary>A marker of the first-time experience that can be shown and hidden from anywhere; it starts hidden.</summary>
[FormerName("RedLine_FTUE")]
public sealed class RedLineFtue : UiComponent
{
    /// <summary>The one instance, once one is made.</summary>
    public static RedLineFtue? It { get; private set; }

    public static void Show() => It?.RectTransform.SetActive(true);

    public static void Hide() => It?.RectTransform.SetActive(false);

    protected override void Awake()
    {
        It = this;
        RectTransform.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (It == this)
        {
            It = null;
        }
    }
}
