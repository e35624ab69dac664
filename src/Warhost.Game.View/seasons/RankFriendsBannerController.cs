/*
 * Shows how far the player's invites have come towards the next tier. Create builds the banner
 * with the first tier's picture and an empty bar text, and SetTier then sets text, fill and
 * picture together from the numbers its caller passes. The banner keeps no counts of its own, so
 * it changes only when SetTier is called again.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>The invite banner: the next tier's picture and the accepted invites against its goal.</summary>
public sealed class RankFriendsBannerController : UiComponent
{
    public const int AllPaidText = 876;
    public const int TitleText = 8502;

    /// <summary>One picture per invite tier, the last also for when every tier is paid.</summary>
    public static readonly IReadOnlyList<string> TierPictures = ["Rank_index4", "Rank_index3", "Rank_index2", "Rank_index1", "icon_crown"];

    public RectTransform Root => RectTransform;

    public Image TierImg { get; private set; } = null!;

    public Image BarFill { get; private set; } = null!;

    public Label BarT { get; private set; } = null!;

    internal static RankFriendsBannerController Create(RectTransform parent)
    {
        var root = ShellArt.Stretched(parent, "RankFriendsBanner");
        ShellArt.Image(root, "panel_frame");
        var banner = root.AddComponent<RankFriendsBannerController>();
        var tier = ShellArt.Node(root, "Tier", new Vector2(150f, 150f));
        tier.AnchorMin = tier.AnchorMax = new Vector2(0f, 0.5f);
        tier.AnchoredPosition = new Vector2(120f, 0f);
        banner.TierImg = ShellArt.Image(tier, TierPictures[0]);
        var title = ShellArt.Node(root, "Title", new Vector2(600f, 60f));
        title.AnchoredPosition = new Vector2(80f, 40f);
        var titleT = ShellArt.Label(title, "", 36f, ShellArt.TextGold);
        titleT.FontStyle = FontStyle.Bold;
        UtilityLogic.SetTextManyLanguage(titleT, TitleText);
        var bar = ShellArt.Node(root, "Bar", new Vector2(600f, 56f));
        bar.AnchoredPosition = new Vector2(80f, -36f);
        ShellArt.Image(bar, "bar_bg");
        var fill = ShellArt.Stretched(bar, "Fill");
        banner.BarFill = ShellArt.Image(fill, "bar_fill_green");
        // FillAmount affects drawing only on a filled image, so this type must be set for SetTier
        // to move the bar.
        banner.BarFill.Type = ImageType.Filled;
        banner.BarFill.FillMethod = FillMethod.Horizontal;
        banner.BarT = ShellArt.Label(ShellArt.Stretched(bar, "BarT"), "", 30f, Color.White);
        banner.BarT.FontStyle = FontStyle.Bold;
        return banner;
    }

    /// <summary>Goal 0 (every tier paid): the full bar and its text; otherwise invited / goal.</summary>
    public void SetTier(int invited, int goal, int tierID)
    {
        // Returning here also keeps a goal of 0 out of the division below.
        if (goal <= 0)
        {
            BarT.Text = LanguageConfig.It.Get(AllPaidText);
            BarFill.FillAmount = 1f;
            Picture(TierPictures[^1]);
            return;
        }

        BarT.Text = invited.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);
        // The cast prevents integer division, which would turn 3 of 5 into 0 instead of 0.6. The
        // cap holds the bar at full when invites exceed the goal: 7 of 5 reads "7/5" with a fill
        // of 1.
        BarFill.FillAmount = Math.Min((float)invited / goal, 1f);
        // The clamp keeps the index inside the five pictures: -1 gives the first and 9 the last.
        Picture(TierPictures[Math.Clamp(tierID, 0, TierPictures.Count - 1)]);
    }

    /// <summary>
    /// A name without a sprite leaves the current picture in place.
    /// </summary>
    private void Picture(string name)
    {
        if (UtilityLogic.UiSprite(name) is { } sprite)
        {
            TierImg.Sprite = sprite;
        }
    }
}
