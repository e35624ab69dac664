using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using MigrationType = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.MigrationType;

namespace Warhost.Ui.Popups;

/// <summary>
/// The save-conflict pop-up: the device save and the server save side by side, each with its level, gems, gold and
/// save time, and one button under each. Only those buttons leave it: no exit button, and a tap beside it does
/// nothing, since start-up waits for the answer.
/// </summary>
public sealed class SaveConflictPopupPanel : PopupPanelBase
{
    private static readonly Vector2 WindowSize = new(980f, 720f);
    private static readonly Vector2 ColumnSize = new(420f, 300f);
    private static readonly Vector2 ButtonSize = new(360f, 104f);

    public Label TitleT { get; private set; } = null!;

    public Label ExplanationT { get; private set; } = null!;

    /// <summary>The four lines of each side: level, gems, gold, save time.</summary>
    public Label[] LocalLines { get; private set; } = [];

    public Label[] RemoteLines { get; private set; } = [];

    public Button LocalButton { get; private set; } = null!;

    public Button RemoteButton { get; private set; } = null!;

    /// <summary>The chooser this pop-up answers.</summary>
    public SaveConflictChooser? Chooser { get; private set; }

    /// <summary>Opens the pop-up for <paramref name="chooser"/> on the UI root; completes once it is shown.</summary>
    public static Task ShowAsync(SaveConflictChooser chooser)
    {
        Open(UIManager.It ?? throw new InvalidOperationException("There is no UI root to show the save choice on."), chooser);
        return Task.CompletedTask;
    }

    /// <summary>Opens the pop-up for <paramref name="chooser"/>; it closes itself when the chooser is answered.</summary>
    public static SaveConflictPopupPanel Open(UIManager ui, SaveConflictChooser chooser)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(chooser);
        var panel = ui.CreatePopup(Template);
        panel.RectTransform.SetActive(true);
        panel.Init(chooser);
        return panel;
    }

    /// <summary>Fills the texts from the chooser and ties the buttons to its two answers.</summary>
    public void Init(SaveConflictChooser chooser)
    {
        ArgumentNullException.ThrowIfNull(chooser);
        Chooser = chooser;
        TitleT.Text = chooser.Title;
        ExplanationT.Text = chooser.Explanation;
        Fill(LocalLines, chooser.Local);
        Fill(RemoteLines, chooser.Remote);
        ShellArt.Caption(LocalButton)!.Text = chooser.LocalButtonCaption;
        ShellArt.Caption(RemoteButton)!.Text = chooser.RemoteButtonCaption;
        LocalButton.OnClick.AddListener(() => Answer(MigrationType.Local));
        RemoteButton.OnClick.AddListener(() => Answer(MigrationType.Remote));
        chooser.Answered += _ => Close();
    }

    /// <summary>The pop-up's template: dim layer, framed window, title, explanation, two columns with a button each.</summary>
    public static SaveConflictPopupPanel Template(RectTransform parent)
    {
        var (root, bgButton) = PopupFrame.Dim(parent, "SaveConflictPopupPanel");
        var window = PopupFrame.Framed(root, WindowSize);
        var title = PopupFrame.TitleRibbon(window, WindowSize, 48f, fitFrom: 24);

        var explanationNode = ShellArt.Node(window, "Explanation", new Vector2(WindowSize.X - 112f, 110f));
        explanationNode.AnchorMin = explanationNode.AnchorMax = new Vector2(0.5f, 1f);
        explanationNode.AnchoredPosition = new Vector2(0f, -170f);
        var explanation = ShellArt.Label(explanationNode, "", 32f, ShellArt.TextLight);
        explanation.ResizeTextForBestFit = true;
        explanation.ResizeTextMinSize = 20;
        explanation.ResizeTextMaxSize = 32;

        var (localLines, localButton) = Column(window, "Local", -1f);
        var (remoteLines, remoteButton) = Column(window, "Remote", 1f);

        var panel = root.AddComponent<SaveConflictPopupPanel>();
        panel.TitleT = title;
        panel.ExplanationT = explanation;
        panel.LocalLines = localLines;
        panel.RemoteLines = remoteLines;
        panel.LocalButton = localButton;
        panel.RemoteButton = remoteButton;
        panel.BgMaskButton = bgButton;
        panel.ClickEmptyClose = false;
        return panel;
    }

    private static (Label[] Lines, Button Choose) Column(RectTransform window, string name, float side)
    {
        var column = ShellArt.Node(window, name, ColumnSize);
        column.AnchoredPosition = new Vector2(side * (ColumnSize.X / 2f + 20f), -10f);
        ShellArt.Image(column, "panel_inner", new Color(1f, 1f, 1f, 0.55f));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        var lines = new Label[4];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = ShellArt.Node(column, "Line" + i, new Vector2(ColumnSize.X - 32f, 60f));
            lines[i] = ShellArt.Label(line, "", 34f, ShellArt.TextLight);
        }

        var button = ShellArt.CaptionButton(window, name + "Btn", ButtonSize, side < 0 ? "button_green" : "button_blue", "");
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        button.RectTransform.AnchoredPosition = new Vector2(side * (ColumnSize.X / 2f + 20f), 90f);
        return (lines, button);
    }

    private static void Fill(Label[] lines, SaveConflictChooser.SideTexts side)
    {
        lines[0].Text = side.LevelLine;
        lines[1].Text = side.GemsLine;
        lines[2].Text = side.GoldLine;
        lines[3].Text = side.SaveTimeLine;
    }

    private void Answer(MigrationType choice)
    {
        if (Chooser?.Choose(choice) == true)
        {
            AudioController.PlayGameSFX(GameSFXType.buttonClick);
        }
    }
}
