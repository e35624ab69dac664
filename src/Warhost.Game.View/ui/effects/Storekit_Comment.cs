using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// The hook for the store's rating prompt. The desktop build has no store to ask, so the prompt does nothing;
/// the one instance lives on its own node for the whole run.
/// </summary>
public sealed class Storekit_Comment : UiComponent
{
    private static Storekit_Comment? instance;

    public static Storekit_Comment Instance => instance ??= new RectTransform(nameof(Storekit_Comment)).AddComponent<Storekit_Comment>();

    [FormerName("GoToCommnet")]
    public void GoToComment()
    {
    }
}
