/*
 * Checks the icon widget and the single tip box that icons share through the static UIIcon.Tips.
 * The constructor stores a test icon row with its text row and swaps in a tip box on this kit's
 * canvas; Dispose puts the earlier box back before the kit goes. The tests move the pointer and
 * step frames by hand, because the hiding of an empty icon and the layout of a tip wait for a
 * frame.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Game.View.Tests.Ui;

public sealed class IconWidgetTests : IDisposable
{
    private const int TestIconId = 990_101;
    private const int TestTextId = 990_102;

    private readonly WidgetKit _kit = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the box that was in
    /// place before the swap.
    /// </summary>
    private readonly UIIconTips? _sharedTips = UIIcon.Tips;

    public IconWidgetTests()
    {
        IconConfig.It.SetData(TestIconId, new IconConfig.Icon { id = TestIconId, name = "icon_shield", descID = TestTextId });
        LanguageConfig.It.SetData(TestTextId, new LanguageConfig.Language { Key = "990102", English = "Iron shield\nArmour +20\nBlocks arrows" });
        UIIcon.Tips = UIIconTips.Create(_kit.Canvas);
    }

    public void Dispose()
    {
        UIIcon.Tips = _sharedTips;
        _kit.Dispose();
    }

    private UIIcon Icon(int id)
    {
        var icon = UIIcon.Create(_kit.Canvas, new Vector2(96f, 96f), id);
        // The hover tests use (1200, 700) as a point off the icon, so the icon has to stay clear
        // of it.
        icon.RectTransform.AnchoredPosition = new Vector2(-300f, 0f);
        return icon;
    }

    [Fact]
    public void An_icon_still_without_an_item_hides_at_its_first_frame_but_one_given_an_item_first_does_not()
    {
        var empty = Icon(0);
        var later = Icon(0);
        // The item arrives after creation but before the first frame, which is when an empty icon
        // hides itself.
        later.id = TestIconId;

        _kit.Frame();

        Assert.False(empty.RectTransform.ActiveSelf);
        Assert.True(later.RectTransform.ActiveSelf);
        Assert.Equal("icon_shield", later.image.Sprite?.Name);

        // No row is set up for this id, so the earlier sprite must be cleared and not left
        // showing.
        later.id = 424_242;
        Assert.Null(later.image.Sprite);
    }

    [Fact]
    public void The_grey_look_and_back_and_the_captions()
    {
        var icon = Icon(TestIconId);
        icon.SetMaterial(false);
        Assert.Equal((UiMaterial.Grey, UiMaterial.Grey), (icon.bgImg.Material, icon.image.Material));
        icon.SetMaterial(true);
        Assert.Equal((UiMaterial.Default, UiMaterial.Default), (icon.bgImg.Material, icon.image.Material));

        icon.SetBgImg("panel_header");
        Assert.Equal("panel_header", icon.bgImg.Sprite?.Name);
        icon.SetDesc1(NumberFormats.Grouped(1250));
        icon.SetDesc2("III");
        Assert.True(icon.desc1.RectTransform.ActiveSelf && icon.desc2.RectTransform.ActiveSelf);
        Assert.Equal("1,250", icon.desc1.Text);
        icon.HideDesc1();
        icon.HideDesc2();
        Assert.False(icon.desc1.RectTransform.ActiveSelf || icon.desc2.RectTransform.ActiveSelf);
    }

    [Fact]
    public void Resting_on_an_icon_shows_its_description_sized_to_the_text_a_frame_later()
    {
        var icon = Icon(TestIconId);
        var tips = UIIcon.Tips!;
        _kit.Frame();

        _kit.MoveTo(icon.RectTransform.Position);
        Assert.True(tips.RectTransform.ActiveSelf);
        Assert.Equal("Iron shield\nArmour +20\nBlocks arrows", tips.TIPS.Text);
        // The box is active but transparent for one frame, so its text can be measured before
        // anything is seen.
        Assert.Equal(0f, tips.cg.Alpha);

        _kit.Frame();
        Assert.Equal(1f, tips.cg.Alpha);
        var text = new Vector2(tips.TIPS.PreferredWidth, tips.TIPS.PreferredHeight);
        // The spacing is added on both sides, hence twice on each axis.
        Assert.Equal(text + new Vector2(2f * tips.spacing), tips.BG.RectTransform.SizeDelta);
        Assert.True(text.Y > 2.5f * tips.TIPS.FontSize, "three lines keep their breaks");

        _kit.MoveTo(new Vector2(1200f, 700f));
        Assert.False(tips.RectTransform.ActiveSelf);
        Assert.Equal(0f, tips.cg.Alpha);
    }

    [Fact]
    public void Leaving_while_the_tip_is_laid_out_leaves_it_hidden_and_an_icon_without_tips_shows_none()
    {
        var icon = Icon(TestIconId);
        var tips = UIIcon.Tips!;
        _kit.Frame();
        _kit.MoveTo(icon.RectTransform.Position);
        // Closes the tip between the pointer's arrival and the layout frame; the three frames
        // after it give a pending layout the chance to turn the box visible again, which it must
        // not do.
        icon.CloseTips();
        _kit.Frames(3);
        Assert.False(tips.RectTransform.ActiveSelf);
        Assert.Equal(0f, tips.cg.Alpha);

        icon.ShowTips = false;
        // The pointer still rests on the icon, so it has to leave and come back for a new entry.
        _kit.MoveTo(new Vector2(1200f, 700f));
        _kit.MoveTo(icon.RectTransform.Position);
        Assert.False(tips.RectTransform.ActiveSelf);
    }
}
