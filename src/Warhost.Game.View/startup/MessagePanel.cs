/*
 * Builds one hidden panel under a given parent and reuses it for each message. Show replaces the
 * texts and the stored action, then activates the panel and moves it last among its siblings. A
 * button press goes to OnButton, which runs the stored action and then hides the panel, while
 * Close on its own hides it without running the action.
 */
using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Hud;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Startup;

/// <summary>A message on the loading page: a title, a text and one button that runs its action and closes the panel.</summary>
public sealed class MessagePanel
{
    private Action? _action;

    public MessagePanel(RectTransform parent, string name)
    {
        var panel = HudWidgets.Image(parent, name, new Vector2(1100f, 560f), "panel_dark", HudWidgets.Bytes(40, 46, 64), raycast: true);
        panel.Type = ImageType.Sliced;
        Root = panel.RectTransform;
        Title = HudWidgets.Label(Root, "Title", new Vector2(1000f, 80f), 52f, HudWidgets.Bytes(255, 214, 120));
        Title.RectTransform.AnchoredPosition = new Vector2(0f, 190f);
        Body = HudWidgets.Label(Root, "Body", new Vector2(960f, 240f), 36f, Color.White);
        Body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Body.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        var button = HudWidgets.Image(Root, "Button", new Vector2(360f, 110f), "button_yellow", Color.White, raycast: true);
        button.RectTransform.AnchoredPosition = new Vector2(0f, -180f);
        Button = button.RectTransform.AddComponent<Button>();
        // Attached once here; Show only swaps the stored action, so repeated messages do not pile
        // up listeners.
        Button.OnClick.AddListener(OnButton);
        Caption = HudWidgets.Label(button.RectTransform, "Caption", new Vector2(340f, 100f), 40f, HudWidgets.Bytes(40, 30, 10));
        Root.SetActive(false);
    }

    public RectTransform Root { get; }

    public Label Title { get; }

    public Label Body { get; }

    public Label Caption { get; }

    public Button Button { get; }

    /// <summary>
    /// Read from the root's own active flag, so Show and Close have no second state to keep in
    /// step.
    /// </summary>
    public bool IsShown => Root.ActiveSelf;

    public void Show(string title, string body, string caption, Action action)
    {
        Title.Text = title;
        Body.Text = body;
        Caption.Text = caption;
        _action = action;
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }

    public void Close() => Root.SetActive(false);

    private void OnButton()
    {
        var action = _action;
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        // Runs before Close, so the panel is still active during the action and stays open if it
        // throws; a null action just closes it.
        action?.Invoke();
        Close();
    }
}
