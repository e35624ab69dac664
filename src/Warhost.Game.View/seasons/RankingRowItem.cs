/*
 * Builds a ranking row out of shell art nodes and fills it with one board entry. Create assembles
 * the widgets once; after that UpdateData receives a list index with its entry and passes them to
 * Show as a place and a flag for the player's own row. ShowUnlisted goes through Show as well, for
 * a player without a place, and then sets the place text and medal itself. On the list path the
 * MeRank callback decides which row is the player's; on the other two the choice is made by the
 * call.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Backend.Social;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.Services;
using Warhost.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Seasons;

/// <summary>
/// One row of a ranking board (the season leaderboard and the tournament): place with its medal, name through the
/// censor filter, score; the player's own row on gold.
/// </summary>
[FormerName("RankLeaderboaedItem")]
public sealed class RankingRowItem : LoopListItem
{
    public static readonly Vector2 RowSize = new(900f, 110f);

    public Image bg1 { get; private set; } = null!;

    public Label rankT { get; private set; } = null!;

    public Label nameT { get; private set; } = null!;

    public Label ScoreT { get; private set; } = null!;

    public Image RankImg { get; private set; } = null!;

    public bool IsPlayer { get; private set; }

    /// <summary>The player's place on this board (1-based); the row at that place is drawn as the player's.</summary>
    public Func<int> MeRank { get; set; } = static () => 0;

    public static RankingRowItem Create(RectTransform parent, string name = "RankingRow")
    {
        var node = ShellArt.Node(parent, name, RowSize);
        var item = node.AddComponent<RankingRowItem>();
        item.bg1 = ShellArt.Image(ShellArt.Stretched(node, "Bg"), "Setting_Slider_under_bg", atlas: "UI_Uncompressable");
        var medal = ShellArt.Node(node, "RankImg", new Vector2(90f, 90f));
        medal.AnchorMin = medal.AnchorMax = new Vector2(0f, 0.5f);
        medal.AnchoredPosition = new Vector2(70f, 0f);
        item.RankImg = ShellArt.Image(medal, "Rank_index4");
        item.rankT = ShellArt.Label(ShellArt.Stretched(medal, "RankT"), "", 34f, Color.White);
        item.rankT.FontStyle = FontStyle.Bold;
        var nameNode = ShellArt.Node(node, "NameT", new Vector2(520f, 90f));
        nameNode.AnchorMin = nameNode.AnchorMax = new Vector2(0f, 0.5f);
        nameNode.AnchoredPosition = new Vector2(400f, 0f);
        item.nameT = ShellArt.Label(nameNode, "", 36f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        item.nameT.ResizeTextForBestFit = true;
        item.nameT.ResizeTextMinSize = 18;
        item.nameT.ResizeTextMaxSize = 36;
        var scoreNode = ShellArt.Node(node, "ScoreT", new Vector2(200f, 90f));
        scoreNode.AnchorMin = scoreNode.AnchorMax = new Vector2(1f, 0.5f);
        scoreNode.AnchoredPosition = new Vector2(-120f, 0f);
        item.ScoreT = ShellArt.Label(scoreNode, "", 38f, ShellArt.TextGold, TextAnchor.MiddleRight);
        item.ScoreT.FontStyle = FontStyle.Bold;
        return item;
    }

    /// <summary>
    /// The index is 0-based and the place 1-based, so index 2 is place 3 and is the player's when
    /// MeRank() returns 3. The default MeRank of 0 matches no index from 0 up. A target of another
    /// type, or null, leaves the row drawn as it was.
    /// </summary>
    public override void UpdateData(int index, object? _target)
    {
        base.UpdateData(index, _target);
        if (_target is GameCenterMgr.WeekRankingData row)
        {
            Show(index + 1, row, index + 1 == MeRank());
        }
    }

    /// <summary>Draws a row at a place; 0 or less leaves the medal as it is.</summary>
    public void Show(int rank, GameCenterMgr.WeekRankingData row, bool isPlayer)
    {
        ArgumentNullException.ThrowIfNull(row);
        RectTransform.SetActive(true);
        IsPlayer = isPlayer;
        rankT.Text = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "";
        if (rank > 0)
        {
            RankImg.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, RankingRows.RankSprite(rank));
        }

        // The player's own row takes the account's username when there is one and it is not empty,
        // and otherwise falls back to the name in the entry. Either name then goes through the
        // censor.
        var name = isPlayer && Pellwick.NakamaController.Account?.User?.Username is { Length: > 0 } own ? own : row.Name;
        nameT.Text = CensorWordsTools.It.CheckWords(name);
        // The sprite is set in both cases, so a reused row loses its gold when it passes to
        // another player.
        bg1.Sprite = isPlayer
            ? ShellArt.Sprite(ShellArt.UiAtlas, "Setting_Slider_under_bg_GOLD")
            : ShellArt.Sprite("UI_Uncompressable", "Setting_Slider_under_bg");
        ScoreT.Text = row.Score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The own row of a player not on the board: "∞" and the saved score.</summary>
    public void ShowUnlisted(string rankText, GameCenterMgr.WeekRankingData row)
    {
        // Show has to run first: place 0 makes it blank the place text and skip the medal, and the
        // two lines after it then fill in both.
        Show(0, row, true);
        rankT.Text = rankText;
        RankImg.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, RankingRows.RankSprite(4));
    }
}
