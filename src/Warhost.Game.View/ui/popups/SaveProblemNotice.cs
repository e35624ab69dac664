using Util;
using Warhost.Config;

namespace Warhost.Ui.Popups;

/// <summary>
/// Tells the player, in a message box over whatever screen is up, when the local saves start failing (a full disk,
/// a folder that refuses writes): once each time they start failing or fail another way, not at every retry.
/// </summary>
public sealed class SaveProblemNotice
{
    public const int TitleText = 7940;
    public const int DiskFullText = 7941;
    public const int CannotWriteText = 7942;
    private const int OkText = 65;

    private readonly UIManager _ui;

    // Problems met before the menu existed are told at its first frame.
    private int _told;

    public SaveProblemNotice(UIManager ui) => _ui = ui ?? throw new ArgumentNullException(nameof(ui));

    /// <summary>Reads the save store once a frame; opens the message box when a new problem has begun.</summary>
    public void Update()
    {
        var store = SaveDataManager.It;
        if (store.LocalSaveProblemCount == _told)
        {
            return;
        }

        _told = store.LocalSaveProblemCount;
        if (store.LocalSaveProblem == LocalSaveProblem.None)
        {
            return;
        }

        var texts = LanguageConfig.It;
        var body = store.LocalSaveProblem == LocalSaveProblem.DiskFull ? DiskFullText : CannotWriteText;
        _ui.OpenOnePublicPopupPanel(texts.Get(TitleText), texts.Get(body), texts.Get(OkText), static () => { });
    }
}
