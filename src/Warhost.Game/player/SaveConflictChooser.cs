using System.Globalization;
using Warhost.Battle;
using Warhost.Config;
using MigrationType = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.MigrationType;

namespace Warhost.Player;

/// <summary>
/// The save-conflict chooser's rules: what it says about the device save and the server save, and its two answers.
/// Start-up awaits <see cref="Answer"/>; whoever shows it calls <see cref="Choose"/>. It has no other way out: no
/// close button and no close on a background click, since start-up goes on only with an answer.
/// </summary>
public sealed class SaveConflictChooser
{
    public const int TitleId = 925;
    public const int ExplanationId = 926;
    public const int LocalButtonId = 927;
    public const int RemoteButtonId = 928;
    public const int LevelLineId = 929;
    public const int GemsLabelId = 337;
    public const int GoldLabelId = 220;
    public const int SaveTimeLineId = 930;

    /// <summary>What a save without a stamp shows as its time.</summary>
    public const string NoSaveTime = "00:00:00";

    private readonly TaskCompletionSource<MigrationType> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>One save's figures: player level, gems, gold and the game-clock stamp of its last save (0: none).</summary>
    public readonly record struct Save(int PlayerLevel, long Gems, long Gold, int Timestamp);

    /// <summary>One column of the chooser.</summary>
    public sealed record SideTexts(string LevelLine, string GemsLine, string GoldLine, string SaveTimeLine);

    /// <param name="text">The text of a language id in the current language; the language table by default.</param>
    public SaveConflictChooser(Save local, Save remote, Func<int, string>? text = null)
    {
        text ??= static id => LanguageConfig.It.Get(id);
        LocalSave = local;
        RemoteSave = remote;
        Title = text(TitleId);
        Explanation = text(ExplanationId);
        LocalButtonCaption = text(LocalButtonId);
        RemoteButtonCaption = text(RemoteButtonId);
        Local = TextsOf(local, text);
        Remote = TextsOf(remote, text);
    }

    public Save LocalSave { get; }

    public Save RemoteSave { get; }

    public string Title { get; }

    public string Explanation { get; }

    public string LocalButtonCaption { get; }

    public string RemoteButtonCaption { get; }

    public SideTexts Local { get; }

    public SideTexts Remote { get; }

    /// <summary>Never: a click beside the chooser does nothing.</summary>
    public bool ClosesOnBackgroundClick => false;

    /// <summary>Never: only the two buttons leave the chooser.</summary>
    public bool HasCloseButton => false;

    /// <summary>Shown until one of the buttons answers.</summary>
    public bool IsOpen => !_answer.Task.IsCompleted;

    /// <summary>The player's answer, once given.</summary>
    public Task<MigrationType> Answer => _answer.Task;

    /// <summary>Raised once, right after the answer, so the view can hide the chooser and play the click.</summary>
    public event Action<MigrationType>? Answered;

    /// <summary>A button press: the first answer counts, later presses do nothing and give false.</summary>
    public bool Choose(MigrationType choice)
    {
        if (!Enum.IsDefined(choice) || !_answer.TrySetResult(choice))
        {
            return false;
        }

        Answered?.Invoke(choice);
        return true;
    }

    private static SideTexts TextsOf(Save save, Func<int, string> text)
    {
        var culture = CultureInfo.CurrentCulture;
        var time = save.Timestamp == 0
            ? NoSaveTime
            : ResourceManager.IntTimeToDateTime(save.Timestamp).ToString("G", culture);
        return new SideTexts(
            FormatOrKeep(text(LevelLineId), save.PlayerLevel.ToString(CultureInfo.InvariantCulture)),
            text(GemsLabelId) + ": " + save.Gems.ToString(CultureInfo.InvariantCulture),
            text(GoldLabelId) + ": " + save.Gold.ToString(CultureInfo.InvariantCulture),
            FormatOrKeep(text(SaveTimeLineId), time));
    }

    // A translated line with a broken placeholder still shows its value instead of failing start-up.
    private static string FormatOrKeep(string format, string value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            return format + " " + value;
        }
    }
}
