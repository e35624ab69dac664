#if DEVTOOLS
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.Ui;

namespace Warhost.DevTools;

/// <summary>
/// The tournament banner test: buttons that set the tournament page's banner ids to one of six banners (the page
/// does not draw them) or put the built-in banner back.
/// </summary>
public sealed class KrelBannerDebugger : DebugUISimpleContainer
{
    /// <summary>The six banners' foreground and background ids, A to F.</summary>
    public static readonly (string Foreground, string Background)[] Banners =
    [
        ("banner_2_fg", "banner_2_bg"), ("banner_3_fg", "banner_3_bg"), ("banner_4_fg", "banner_4_bg"),
        ("banner_5_fg", "banner_5_bg"), ("banner_6_fg", "banner_6_bg"), ("banner_7_fg", "banner_7_bg"),
    ];

    /// <summary>The tournament page of the ranking tab.</summary>
    public static KrelPanel? krelPanel => UIManager.It?.StartPanel.rankListPanel.krelPanel;

    public void ChangeToDefaultBanner() => krelPanel?.SetDefaultBanner();

    public void ChangeToBannerA() => ChangeTo(0);

    public void ChangeToBannerB() => ChangeTo(1);

    public void ChangeToBannerC() => ChangeTo(2);

    public void ChangeToBannerD() => ChangeTo(3);

    public void ChangeToBannerE() => ChangeTo(4);

    public void ChangeToBannerF() => ChangeTo(5);

    protected override void DefineWinRect(float width, float height) => winRect = new Rect(width - 150f, 210f, 150f, 36f);

    protected override void DrawContent(int id)
    {
        base.DrawContent(id);
        if (Gui.Button(new Rect(4f, 18f, 40f, 16f), "Def", 9))
        {
            ChangeToDefaultBanner();
        }

        Action[] banners = [ChangeToBannerA, ChangeToBannerB, ChangeToBannerC, ChangeToBannerD, ChangeToBannerE, ChangeToBannerF];
        for (var i = 0; i < banners.Length; i++)
        {
            if (Gui.Button(new Rect(48f + (i * 16f), 18f, 15f, 16f), ((char)('A' + i)).ToString(), 9))
            {
                banners[i]();
            }
        }

        Gui.DragWindow(new Rect(0f, 0f, winRect.Width, 16f));
    }

    private static void ChangeTo(int banner)
    {
        if (krelPanel is { } panel)
        {
            (panel.BannerFGID, panel.BannerBGID) = Banners[banner];
        }
    }
}
#endif
