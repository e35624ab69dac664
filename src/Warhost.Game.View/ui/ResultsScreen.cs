using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// The results screen, shown over the battle HUD when the battle is over: a dim layer that stops touches reaching
/// the battle and the framed result panel, with its ribbon title, that the end-of-battle result is built into.
/// </summary>
public sealed class ResultsScreen
{
    private static readonly Vector2 PanelSize = new(920f, 760f);
    private const int OkText = 65;

    public FixedScreen Screen { get; private set; } = null!;

    /// <summary>The framed panel the ranking, rewards and buttons of the result are built into.</summary>
    public RectTransform Panel { get; private set; } = null!;

    /// <summary>The ribbon's title (victory or defeat).</summary>
    public Label TitleT { get; private set; } = null!;

    /// <summary>Builds the screen (hidden) under <paramref name="parent"/>.</summary>
    public void Build(RectTransform parent)
    {
        Screen = FixedScreen.Create(parent, "EndPanel");
        ShellArt.Image(Screen.Content, "white", new Color(0f, 0f, 0f, 0.6f), raycast: true);
        Panel = ShellArt.Node(Screen.Content, "ResultPanel", PanelSize);
        Panel.AnchoredPosition = new Vector2(0f, -30f);
        ShellArt.Image(Panel, "panel_frame", raycast: true);
        var inner = ShellArt.Stretched(Panel, "Inner");
        inner.OffsetMin = new Vector2(40f, 40f);
        inner.OffsetMax = new Vector2(-40f, -120f);
        ShellArt.Image(inner, "panel_inner", new Color(1f, 1f, 1f, 0.6f));

        var laurels = ShellArt.Node(Panel, "Laurels", new Vector2(220f, 220f));
        laurels.AnchorMin = laurels.AnchorMax = new Vector2(0.5f, 1f);
        laurels.AnchoredPosition = new Vector2(0f, 10f);
        ShellArt.Image(laurels, "rank_laurels", atlas: ShellArt.RankingAtlas);
        var ribbon = ShellArt.Node(Panel, "Ribbon", new Vector2(PanelSize.X - 200f, 100f));
        ribbon.AnchorMin = ribbon.AnchorMax = new Vector2(0.5f, 1f);
        ribbon.AnchoredPosition = new Vector2(0f, -60f);
        ShellArt.Image(ribbon, "panel_header");
        var title = ShellArt.Stretched(ribbon, "Title");
        TitleT = ShellArt.Label(title, "", 52f, Color.White);
        TitleT.FontStyle = FontStyle.Bold;

        // The way back to the menu; the result's own content is built into the panel above it.
        ContinueBtn = ShellArt.CaptionButton(Panel, "ContinueBtn", new Vector2(340f, 110f), "button_green", "");
        ContinueBtn.RectTransform.AnchorMin = ContinueBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        ContinueBtn.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        ShellArt.Caption(ContinueBtn)!.RectTransform.AddComponent<Widgets.LanguagePitch>().Key = OkText;
        ContinueBtn.OnClick.AddListener(() =>
        {
            if (Warhost.Shop.BattleResultRules.It is { IsShown: true } end)
            {
                end.GoToMainMenu();
            }
        });
    }

    /// <summary>Leaves the result for the main menu.</summary>
    public Button ContinueBtn { get; private set; } = null!;
}
