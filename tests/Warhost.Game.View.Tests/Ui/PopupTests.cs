/*
 * Drives the pop-up manager through a ShellFixture that each test creates and disposes, checking
 * stacking, the ways a pop-up closes, template lookup and texts that follow the language. Message
 * boxes come from OpenOnePublicPopupPanel and are destroyed on closing. The nested HidingPopup
 * stands for the other kind, whose Close only deactivates its root. Taps are sent by position or
 * by target through the fixture, after which the tests read the state of the pop-up's
 * RectTransform. The language test changes static state in LanguageConfig and sets English again
 * in a finally block.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Popups;

namespace Warhost.Game.Tests.Ui;

[Collection(EngineHostCollection.Name)]
public sealed class PopupTests
{
    [Fact]
    public void Pop_ups_open_newest_on_top_and_closing_one_leaves_the_others()
    {
        using var shell = new ShellFixture();
        var first = shell.Manager.OpenOnePublicPopupPanel("First", "one");
        var second = shell.Manager.OpenOnePublicPopupPanel("Second", "two");
        // The order of the overlay's children is the stacking order: the last child lies on top
        // and takes the tap, as the raycast below confirms.
        var overlay = shell.Manager.PopupPanelOverlayRoot;
        Assert.Equal([first.RectTransform, second.RectTransform], overlay.Children.ToArray());

        // What the player taps in the middle of the screen is the newest pop-up's window.
        var hit = shell.Ui.Raycast(shell.Screen / 2f);
        Assert.NotNull(hit);
        Assert.True(hit.IsDescendantOf(second.RectTransform));

        var gone = 0;
        // Subscribed before the tap so that the counter also catches a destroy event raised twice.
        second.OnDestroyAct += () => gone++;
        // The corner lies outside the window, so the tap reaches the background of the newest
        // pop-up. It must close that one alone and not fall through to the first.
        shell.TapAt(ShellFixture.Corner);
        Assert.True(second.RectTransform.IsDestroyed);
        Assert.Equal(1, gone);
        Assert.Equal([first.RectTransform], overlay.Children.ToArray());
        Assert.False(first.RectTransform.IsDestroyed);
    }

    [Fact]
    public void The_message_box_dims_its_background_and_lines_its_buttons_up_in_order()
    {
        using var shell = new ShellFixture();
        var box = shell.Manager.OpenOnePublicPopupPanel("Title", "Message", "OK", () => { });
        box.AddButton("Later", () => { }, false);
        Assert.Equal("Title", box.TitleT.Text);
        Assert.Equal("Message", box.DescT.Text);
        // The dimmed background is child 0 of the box, below the window. Putting another node in
        // front of it would break this lookup.
        Assert.Equal(PopupPanelBase.DimColor, box.RectTransform.GetChild(0).GetComponent<Image>()!.Color);
        // The button given in the opening call comes first and those added later follow it.
        Assert.Equal(["OK", "Later"], box.Buttons.Select(b => ShellArt.Caption(b)!.Text).ToArray());
        Assert.Equal([box.Buttons[0].RectTransform, box.Buttons[1].RectTransform], box.ButtonRow.Children.ToArray());
        // Child order alone does not place anything. Positions are only compared after a layout
        // pass, which turns that order into X coordinates from left to right.
        shell.Ui.RebuildLayout();
        Assert.True(box.Buttons[0].RectTransform.Position.X < box.Buttons[1].RectTransform.Position.X);
    }

    /// <summary>
    /// The last two rows tap the same button and differ only in its flag: with true the action runs
    /// and the box closes, with false the action runs and the box stays.
    /// </summary>
    public static TheoryData<string, bool, int, bool> Closings => new()
    {
        // way of closing, close-panel flag of the button, actions run, box still open
        { "background", true, 0, false },
        { "exit", true, 0, false },
        { "closing button", true, 1, false },
        { "keeping button", false, 1, true },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Each_way_of_closing_the_message_box_runs_only_its_button_action(string way, bool closePanel, int actions, bool open)
    {
        using var shell = new ShellFixture();
        var ran = 0;
        var box = shell.Manager.OpenOnePublicPopupPanel("T", "D");
        var button = box.AddButton("Go", () => ran++, closePanel);
        switch (way)
        {
            case "background":
                shell.TapAt(ShellFixture.Corner);
                break;
            case "exit":
                shell.Tap(box.ExitBtn!.RectTransform);
                break;
            // Both button rows land here, since the flag given to AddButton is what sets them
            // apart. A new way of closing needs its own case, or it would silently tap the button.
            default:
                shell.Tap(button.RectTransform);
                break;
        }

        Assert.Equal(actions, ran);
        // A closed message box is destroyed and not just hidden, so IsDestroyed is the measure of
        // being open.
        Assert.Equal(open, !box.RectTransform.IsDestroyed);
    }

    [Fact]
    public void A_background_tap_is_ignored_after_HideBgCloseFunc_and_the_exit_button_can_be_hidden()
    {
        using var shell = new ShellFixture();
        var box = shell.Manager.OpenOnePublicPopupPanel("T", "D");
        box.HideBgCloseFunc();
        box.HideCloseBtn();
        shell.TapAt(ShellFixture.Corner);
        Assert.False(box.RectTransform.IsDestroyed);
        Assert.False(box.ClickEmptyClose);
        // Hiding the exit button deactivates its node but keeps the reference, so ExitBtn can
        // still be read afterwards.
        Assert.False(box.ExitBtn!.RectTransform.ActiveSelf);
    }

    [Fact]
    public void A_long_lived_pop_up_that_hides_instead_of_closing_is_hidden_by_both_ways_and_shown_again()
    {
        using var shell = new ShellFixture();
        var popup = shell.Manager.CreatePopup(HidingPopup.Template);
        var destroyed = 0;
        popup.OnDestroyAct += () => destroyed++;
        // The first pass closes by the background, the second by the exit button. Both use the
        // same pop-up, which proves that it survives being closed.
        foreach (var byExit in new[] { false, true })
        {
            // The second pass begins with the pop-up hidden by the first, and a hidden one could
            // not be tapped.
            popup.RectTransform.SetActive(true);
            if (byExit)
            {
                shell.Tap(popup.ExitBtn!.RectTransform);
            }
            else
            {
                shell.TapAt(ShellFixture.Corner);
            }

            Assert.False(popup.RectTransform.ActiveSelf);
            Assert.False(popup.RectTransform.IsDestroyed);
        }

        // One Close for each pass gives 2, so neither tap closes twice. The destroy event stays
        // silent because hiding keeps the node alive.
        Assert.Equal(2, popup.Closes);
        Assert.Equal(0, destroyed);
    }

    [Fact]
    public void A_template_without_background_or_exit_button_still_opens_and_closes_from_code()
    {
        using var shell = new ShellFixture();
        // This template sets neither BgMaskButton nor ExitBtn, and its first child has no Image to
        // dim, so creation has to cope with all three being absent.
        var popup = shell.Manager.CreatePopup(parent =>
        {
            var node = parent.CreateChild("Bare");
            node.CreateChild("NoImage");
            return node.AddComponent<HidingPopup>();
        });
        Assert.True(popup.IsCreated);
        Assert.Null(popup.RectTransform.GetChild(0).GetComponent<Image>());
        // Nothing is asserted about these two calls: the test fails if either throws when there is
        // no background button or exit button to act on.
        popup.HideBgCloseFunc();
        popup.HideCloseBtn();
        // A name without a registered template gives null and no exception, so callers by name
        // have to check the result.
        Assert.Null(shell.Manager.CreatePopup("NoSuchPopup"));
    }

    [Fact]
    public void A_named_template_opens_when_the_rules_ask_for_it()
    {
        using var shell = new ShellFixture();
        // The name must be registered before CreatePopup asks for it. The template itself runs at
        // creation and receives the parent to build under.
        shell.Manager.RegisterPopupTemplate("Hiding", HidingPopup.Template);
        var popup = shell.Manager.CreatePopup("Hiding");
        Assert.IsType<HidingPopup>(popup);
        Assert.Same(shell.Manager.PopupPanelOverlayRoot, popup!.RectTransform.Parent);
    }

    /// <summary>A pop-up that hides itself on close, as the long-lived ones do.</summary>
    private sealed class HidingPopup : PopupPanelBase
    {
        public int Closes { get; private set; }

        /// <summary>
        /// Builds the background before the window, so the window lies above it and only taps
        /// outside its 400 by 300 area reach the background. Both buttons are assigned before the
        /// pop-up is returned, so CreatePopup gets it fully wired.
        /// </summary>
        public static HidingPopup Template(RectTransform parent)
        {
            var root = ShellArt.Stretched(parent, "Hiding");
            var bg = ShellArt.Stretched(root, "Bg");
            ShellArt.Image(bg, "white", raycast: true);
            var window = ShellArt.Node(root, "Window", new Vector2(400f, 300f));
            ShellArt.Image(window, "panel_frame", raycast: true);
            var exit = ShellArt.IconButton(window, "ExitBtn", 80f, "button_red", "icon_close");
            var popup = root.AddComponent<HidingPopup>();
            popup.BgMaskButton = bg.AddComponent<Button>();
            popup.ExitBtn = exit;
            return popup;
        }

        /// <summary>
        /// Leaves out the base Close on purpose of staying alive: the root is only deactivated and
        /// SetActive(true) shows it again. The background and the exit button both end up here,
        /// which is what the counter records.
        /// </summary>
        public override void Close()
        {
            Closes++;
            RectTransform.SetActive(false);
        }
    }

    [Fact]
    public void A_message_box_given_text_ids_follows_a_live_language_switch_and_a_price_button_shows_its_currency()
    {
        using var shell = new ShellFixture();
        var box = shell.Manager.OpenOnePublicPopupPanel("", "");
        // Gives the title and the message as text ids, so that they can be looked up again when
        // the language changes. A plain string could not be translated later.
        box.Init(495, 861);
        var ok = box.AddButton(65, () => { }, true);
        var priced = box.AddButton(Warhost.Config.Tables.ShopConfig.CurrencyType.Gem, 1200, () => { }, false);
        // The price is shown with a thousands separator, so 1200 becomes "1,200".
        Assert.Equal("1,200", priced.text!.Text);
        try
        {
            Warhost.Config.LanguageConfig.UserSetLanguage(Warhost.Config.SystemLanguage.German);
            // The expected texts are read from the table after the switch, so the test holds no
            // German wording of its own.
            var texts = Warhost.Config.LanguageConfig.It;
            Assert.Equal(
                (texts.Get(495), texts.Get(861), texts.Get(65)),
                (box.TitleT.Text, box.DescT.Text, ShellArt.Caption(ok)!.Text));
            // The switch must rewrite the captions of the existing buttons and not add new ones.
            Assert.Equal(2, box.Buttons.Count);
            Assert.True(priced.icon!.Enabled);
        }
        finally
        {
            // The language is static and would carry over into later tests, even when an assertion
            // above fails.
            Warhost.Config.LanguageConfig.UserSetLanguage(Warhost.Config.SystemLanguage.English);
        }
    }
}
