/*
 * Lays a save-conflict question out in two columns and passes the player's answer to a
 * SaveConflictChooser. The widgets are built once and start hidden; Show fills them from a chooser
 * and Close hides them again. A button click only calls Choose: the panel does not close itself,
 * and LoadingPageController calls Close when the chooser raises Answered.
 */
using System.Numerics;
using Warhost.BattleView.Hud;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using MigrationType = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.MigrationType;

namespace Warhost.Startup;

/// <summary>The save-conflict choice on the loading page: both saves side by side and one button for each; nothing else closes it.</summary>
public sealed class ConflictPanel
{
    /// <summary>
    /// The question being asked, null while the panel is closed. The button handlers read it at
    /// each click, so one pair of handlers serves every chooser, and a click without one does
    /// nothing.
    /// </summary>
    private SaveConflictChooser? _chooser;

    public ConflictPanel(RectTransform parent)
    {
        var panel = HudWidgets.Image(parent, "migrationPanel", new Vector2(1300f, 760f), "panel_dark", HudWidgets.Bytes(40, 46, 64), raycast: true);
        panel.Type = ImageType.Sliced;
        Root = panel.RectTransform;
        Title = HudWidgets.Label(Root, "Title", new Vector2(1200f, 80f), 52f, HudWidgets.Bytes(255, 214, 120));
        Title.RectTransform.AnchoredPosition = new Vector2(0f, 300f);
        Explanation = HudWidgets.Label(Root, "Explanation", new Vector2(1200f, 120f), 32f, Color.White);
        Explanation.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Explanation.RectTransform.AnchoredPosition = new Vector2(0f, 200f);
        LocalLines = Column(Root, "Local", -310f);
        RemoteLines = Column(Root, "Remote", 310f);
        LocalButton = ChoiceButton(Root, "LocalButton", -310f, () => _chooser?.Choose(MigrationType.Local), out var localCaption);
        RemoteButton = ChoiceButton(Root, "RemoteButton", 310f, () => _chooser?.Choose(MigrationType.Remote), out var remoteCaption);
        // The captions pass through locals because a property cannot be an out argument.
        LocalCaption = localCaption;
        RemoteCaption = remoteCaption;
        Root.SetActive(false);
    }

    public RectTransform Root { get; }

    public Label Title { get; }

    public Label Explanation { get; }

    public Label LocalLines { get; }

    public Label RemoteLines { get; }

    public Button LocalButton { get; }

    public Button RemoteButton { get; }

    public Label LocalCaption { get; }

    public Label RemoteCaption { get; }

    public bool IsShown => Root.ActiveSelf;

    /// <summary>
    /// Copies the chooser's texts once, so later changes to them appear only after another Show. A
    /// second call replaces the earlier chooser.
    /// </summary>
    public void Show(SaveConflictChooser chooser)
    {
        _chooser = chooser;
        Title.Text = chooser.Title;
        Explanation.Text = chooser.Explanation;
        LocalLines.Text = Lines(chooser.Local);
        RemoteLines.Text = Lines(chooser.Remote);
        LocalCaption.Text = chooser.LocalButtonCaption;
        RemoteCaption.Text = chooser.RemoteButtonCaption;
        Root.SetActive(true);
        // Moves the panel in front of its siblings, such as page elements added after it.
        Root.SetAsLastSibling();
    }

    public void Close()
    {
        // Dropped so that a late click cannot answer a question already settled.
        _chooser = null;
        Root.SetActive(false);
    }

    /// <summary>
    /// One label holds all four lines, in the same order on both sides, so level, gems, gold and
    /// save time line up across the columns.
    /// </summary>
    private static string Lines(SaveConflictChooser.SideTexts side) =>
        string.Join('\n', side.LevelLine, side.GemsLine, side.GoldLine, side.SaveTimeLine);

    private static Label Column(RectTransform parent, string name, float x)
    {
        var label = HudWidgets.Label(parent, name, new Vector2(560f, 260f), 32f, Color.White);
        label.RectTransform.AnchoredPosition = new Vector2(x, 0f);
        return label;
    }

    /// <summary>
    /// The image is created with raycast on, so the button added to it can receive clicks; the
    /// caption is its child and moves with it.
    /// </summary>
    private static Button ChoiceButton(RectTransform parent, string name, float x, Action click, out Label caption)
    {
        var image = HudWidgets.Image(parent, name, new Vector2(420f, 110f), "button_green", Color.White, raycast: true);
        image.RectTransform.AnchoredPosition = new Vector2(x, -280f);
        var button = image.RectTransform.AddComponent<Button>();
        button.OnClick.AddListener(click);
        caption = HudWidgets.Label(image.RectTransform, "Caption", new Vector2(400f, 100f), 38f, HudWidgets.Bytes(20, 40, 20));
        return button;
    }
}
