/*
 * Drives the button widgets through a WidgetKit, which supplies the canvas, the tween runner,
 * simulated frames and a pointer. Tests build a widget, let frames pass so that start-up work and
 * tweens run, then press, move or release the pointer and read the resulting scale, material,
 * listener count or caption place. Frame counts matter: some effects exist only after the first
 * frame, and press animations are given 15 frames to settle. The last test also swaps a static
 * link opener, which it has to put back.
 */
using System.Numerics;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Game.View.Tests.Ui;

public sealed class ButtonWidgetTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private CurrencyButton Currency()
    {
        // The button gets the kit's own runner, so its press tween advances with the kit's frames
        // and tests control its timing.
        var button = CurrencyButton.Create(_kit.Canvas, "buy", new Vector2(240f, 80f));
        button.Runner = _kit.Tweens;
        return button;
    }

    [Fact]
    public void The_first_frame_adds_the_click_sound_which_a_later_removal_takes_with_it()
    {
        var button = Currency();
        var clicks = 0;
        button.AddListener(() => clicks++);
        // Before any frame, the test's own listener is the only one.
        Assert.Equal(1, button.button!.OnClick.ListenerCount);

        _kit.Frame();
        // The second frame shows that the start-up listener is added once: the count is 1 + 1 = 2
        // and doesn't grow with each frame.
        _kit.Frame();
        Assert.True(button.Started);
        Assert.Equal(2, button.button.OnClick.ListenerCount);

        button.RemoveAllListener();
        Assert.Equal(0, button.button.OnClick.ListenerCount);

        // Removed before the first frame: the sound still comes at start.
        var early = Currency();
        early.RemoveAllListeners();
        _kit.Frame();
        Assert.Equal(1, early.button!.OnClick.ListenerCount);
    }

    [Fact]
    public void Grey_look_and_caption_place_follow_the_state()
    {
        var button = Currency();
        button.SetInteractable(false);
        Assert.False(button.button!.Interactable);
        Assert.Equal(UiMaterial.Grey, button.BTNImage!.Material);
        button.SetInteractable(true);
        Assert.Equal(UiMaterial.Default, button.BTNImage.Material);

        var bare = Currency();
        // Without an image there is nothing to turn grey, yet the button itself must still be
        // switched off.
        bare.BTNImage = null;
        bare.SetInteractable(false);
        Assert.False(bare.button!.Interactable);

        button.SetIcon(ShopConfig.CurrencyType.Gold, 0, null, setTextPos: true);
        Assert.Equal(CurrencyButton.CaptionBesideIconX, button.text!.RectTransform.AnchoredPosition.X);
        Assert.True(button.icon!.RectTransform.ActiveSelf);
        Assert.NotNull(button.icon.Sprite);
        button.HideIcon();
        Assert.Equal(0f, button.text.RectTransform.AnchoredPosition.X);
        Assert.False(button.icon.RectTransform.ActiveSelf);

        // HideIcon has put the caption back at 0, so with setTextPos false it must stay there even
        // though an icon is shown again. The overload taking a sprite name moves the caption
        // without being asked.
        button.SetIcon(ShopConfig.CurrencyType.Gem, 0, null, setTextPos: false);
        Assert.Equal(0f, button.text.RectTransform.AnchoredPosition.X);
        button.SetIcon("icon_energy");
        Assert.Equal(CurrencyButton.CaptionBesideIconX, button.text.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void Pressing_shrinks_the_target_without_a_tint_and_releasing_brings_it_back()
    {
        var button = Currency();
        button.button!.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        var target = button.AnimTarget!;
        // The odd Z of 2 shows that the press scales X and Y only: 1 becomes 0.95 on both, while Z
        // keeps its 2.
        target.LocalScale = new Vector3(1f, 1f, 2f);
        _kit.Frame();
        // The first frame overwrites the grey set above with the normal colour, so a press shows
        // as a change of scale and not as a tint.
        Assert.Equal(button.button.NormalColor, button.button.PressedColor);

        _kit.Press(target.Position);
        _kit.Frames(15);
        Assert.Equal(new Vector3(0.95f, 0.95f, 2f), target.LocalScale);
        Assert.Equal(button.button.NormalColor, button.BTNImage!.Tint);

        _kit.Release();
        _kit.Frames(15);
        Assert.Equal(new Vector3(1f, 1f, 2f), target.LocalScale);
    }

    [Fact]
    public void An_untinted_button_keeps_its_colours_and_still_gets_the_press_feel()
    {
        var node = _kit.Canvas.CreateChild("plain");
        node.SizeDelta = new Vector2(100f, 100f);
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        // With no target graphic there is no tint to cancel, so adding the animation must leave
        // PressedColor as it was.
        button.TargetGraphic = null;
        var pressed = button.PressedColor;

        UtilityLogic.AddButtonAnim(button, node, _kit.Tweens);
        // Adding the animation twice must not stack handlers: the node ends up with a single
        // EventTrigger, and the scale goes to 0.95 once.
        UtilityLogic.AddButtonAnim(button, node, _kit.Tweens);
        _kit.Press(node.Position);
        _kit.Frames(15);

        Assert.Equal(pressed, button.PressedColor);
        var triggers = new List<EventTrigger>();
        node.GetComponents(triggers);
        Assert.Single(triggers);
        Assert.Equal(0.95f, node.LocalScale.X, 4);
        // The pointer leaves while still held down. No release is sent, so the exit alone has to
        // restore the scale.
        _kit.MoveTo(new Vector2(1200f, 700f));
        _kit.Frames(15);
        Assert.Equal(1f, node.LocalScale.X, 4);
    }

    [Fact]
    public void The_pointer_passing_over_a_resting_button_starts_no_tween_and_leaving_mid_press_still_brings_it_back()
    {
        var node = _kit.Canvas.CreateChild("plain");
        node.SizeDelta = new Vector2(100f, 100f);
        node.AddComponent<Image>();
        UtilityLogic.AddButtonAnim(node.AddComponent<Button>(), node, _kit.Tweens);

        // Hovering the menu must not allocate a tween per button crossed.
        _kit.MoveTo(node.Position);
        _kit.MoveTo(new Vector2(1200f, 700f));
        Assert.Equal(0, _kit.Tweens.Count);
        Assert.Equal(Vector3.One, node.LocalScale);

        _kit.Press(node.Position);
        // Three frames leave the shrink partway, strictly between 1 and 0.95, so the exit that
        // follows interrupts a running tween instead of undoing a finished one.
        _kit.Frames(3);
        Assert.InRange(node.LocalScale.X, 0.951f, 0.999f);
        _kit.MoveTo(new Vector2(1200f, 700f));
        _kit.Frames(15);
        Assert.Equal(1f, node.LocalScale.X, 4);
    }

    [Fact]
    public void Holding_the_button_repeats_its_action_and_a_hidden_button_stops_at_once()
    {
        var button = Currency();
        var runs = 0;
        var hold = button.RectTransform.AddComponent<ButtonClickAutoOnHold>();
        hold.Init(() => runs++, button.RectTransform);
        // The hold action and the click listener raise the same counter, so the totals below add
        // both sources.
        button.AddListener(() => runs++);
        _kit.Frame();

        _kit.Press(button.RectTransform.Position);
        _kit.Frames(59);
        // 59 held frames give one run from the hold, and the release then adds an ordinary click,
        // making 2.
        Assert.Equal(1, runs);
        _kit.Release();
        Assert.Equal(2, runs);

        _kit.Press(button.RectTransform.Position);
        // 45 frames are too few for the first hold run, so the total is still 2 when the button is
        // hidden. The 60 frames after that would pass the point where it ran before, and show that
        // hiding cancelled the hold.
        _kit.Frames(45);
        button.RectTransform.SetActive(false);
        _kit.Frames(60);
        Assert.Equal(2, runs);
        Assert.False(hold.Timing.IsHeld);
    }

    [Fact]
    public void A_locked_tab_shows_its_lock_and_the_selected_tab_stays_selectable()
    {
        var node = _kit.Canvas.CreateChild("tab");
        var lockImage = node.CreateChild("lock").AddComponent<Image>();
        var tab = node.AddComponent<CanLockToggle>();
        tab.toggle = node.AddComponent<Toggle>();
        tab.lockImg = lockImage;
        Assert.False(lockImage.RectTransform.ActiveSelf);

        // A locked tab that is currently selected shows its lock but stays interactable. Only when
        // it is not selected does locking also switch off the toggle, as the next block shows.
        tab.toggle.IsOn = true;
        tab.Unlock(false);
        Assert.True(lockImage.RectTransform.ActiveSelf);
        Assert.True(tab.toggle.Interactable);

        tab.toggle.IsOn = false;
        tab.Unlock(false);
        Assert.False(tab.toggle.Interactable);
        tab.Unlock(true);
        Assert.True(tab.toggle.Interactable);
        Assert.False(lockImage.RectTransform.ActiveSelf);
    }

    [Fact]
    public void Switches_groups_and_links()
    {
        var node = _kit.Canvas.CreateChild("switch");
        var bar = node.AddComponent<Slider>();
        var toggle = node.AddComponent<ToggleSwitch>();
        Assert.Equal(0f, bar.Value);
        // The handlers are called with null event data, so OnPointerClick must work without
        // reading it, here and on the link below.
        toggle.OnPointerClick(null!);
        Assert.True(toggle.isOn);
        Assert.Equal(1f, bar.Value);
        toggle.SetIsOn(false);
        Assert.Equal(0f, bar.Value);

        var group = _kit.Canvas.CreateChild("group").AddComponent<MaskButton>();
        var buttons = Enumerable.Range(0, 3).Select(i => _kit.Canvas.CreateChild("b" + i).AddComponent<Button>()).ToList();
        group.maskBtns.AddRange(buttons);
        var clicks = 0;
        // The buttons share one event: three invokes, one on each, must give 3 clicks.
        group.clickEvent = () => clicks++;
        _kit.Frame();
        buttons.ForEach(b => b.OnClick.Invoke());
        Assert.Equal(3, clicks);
        group.CloseBtns();
        Assert.All(buttons, b => Assert.False(b.RectTransform.ActiveSelf));
        group.OpenBtns();
        Assert.All(buttons, b => Assert.True(b.RectTransform.ActiveSelf));

        var opened = new List<Uri>();
        // OpenUrl is static and shared beyond this test, so the finally block restores it.
        // Otherwise later links would go into this test's list.
        var opener = LinkText.OpenUrl;
        LinkText.OpenUrl = opened.Add;
        try
        {
            var linkNode = _kit.Canvas.CreateChild("link");
            var label = linkNode.AddComponent<Label>();
            var link = linkNode.AddComponent<LinkText>();
            link.Init("Privacy", "https://example.org/privacy");
            Assert.Equal("Privacy", label.Text);
            link.OnPointerClick(null!);
            // File and script addresses and text that is no address return false and never reach
            // the opener, so the list still holds just the https link.
            Assert.False(LinkText.Open("file:///etc/passwd"));
            Assert.False(LinkText.Open("javascript:alert(1)"));
            Assert.False(LinkText.Open("not a link"));
            Assert.Equal(["https://example.org/privacy"], opened.Select(u => u.AbsoluteUri));
        }
        finally
        {
            LinkText.OpenUrl = opener;
        }
    }
}
