/*
 * Builds one ranking row and fills it with a team's result. Template creates the node tree and
 * assigns the images and labels to the properties, which stay null until then, so init may run
 * only on a row whose properties are set. init takes the name from TeamName and the score from the
 * settlement table. It writes both outcomes of each choice, so calling it again on the same row
 * leaves nothing from the previous team.
 */
using System.Globalization;
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Results;

/// <summary>One row of the battle's ranking: the place (a medal for the first three), the team's colour and name, and the score its place earns.</summary>
public sealed class OverSortItem : UiComponent
{
    public static readonly Color PlayerRowColor = Color.FromBytes(255, 214, 92, 90);
    public static readonly Color RowColor = new(0f, 0f, 0f, 0.35f);

    public Image teamImg { get; set; } = null!;

    public Image medalImg { get; set; } = null!;

    public Image rowImg { get; set; } = null!;

    public Label sortT { get; set; } = null!;

    public Label nameT { get; set; } = null!;

    public Label powerT { get; set; } = null!;

    /// <summary>Fills the row for team <paramref name="data"/> at display place <paramref name="sort"/> (1 first).</summary>
    public void init(GameOverSystem.Data data, int sort, bool isPlayer)
    {
        var colour = BattleConfig.GetTeamColorForUI(data.teamID);
        teamImg.Color = new Color(colour.X, colour.Y, colour.Z, 1f);
        sortT.Text = sort.ToString(CultureInfo.InvariantCulture);
        // The place text set above doubles as the sprite suffix, so place 2 asks for "rank_2".
        // Places outside 1 to 3 get null.
        var medal = sort is >= 1 and <= 3 ? ShellArt.Sprite(ShellArt.RankingAtlas, "rank_" + sortT.Text) : null;
        medalImg.Sprite = medal;
        // Medal and number share one spot, and exactly one is active. The number also shows when
        // the medal lookup yields null.
        medalImg.RectTransform.SetActive(medal is not null);
        sortT.RectTransform.SetActive(medal is null);
        nameT.Text = TeamName(data.teamID);
        nameT.Color = isPlayer ? ShellArt.TextGold : ShellArt.TextLight;
        rowImg.Color = isPlayer ? PlayerRowColor : RowColor;
        // The table is keyed by display place, not by team id. A place without an entry gets an
        // empty score.
        if (RankSettleConfig.It.HasKey(sort))
        {
            var score = RankSettleConfig.It.GetData(sort).score;
            // Only the plus is added by hand, since a negative number brings its own minus: 5
            // gives "+5", 0 gives "+0", -3 gives "-3".
            powerT.Text = (score >= 0 ? "+" : "") + score.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            powerT.Text = "";
        }
    }

    /// <summary>The player's name for team 1, else the nickname of the team's name slot.</summary>
    public static string TeamName(int teamId)
    {
        // Without a resource manager the names come from fixed fallbacks: the default nickname for
        // team 1, "#3" for team 3.
        if (ResourceManager.It is not { } resources)
        {
            return teamId == 1 ? NickNameConfig.NickName.Default.nick_name : "#" + teamId.ToString(CultureInfo.InvariantCulture);
        }

        // Name slots run one behind team ids, so team 2 reads slot 1.
        return teamId == 1 ? resources.GetLocalPlayerName() : resources.GetPlayerName(teamId - 1).nick_name;
    }

    /// <summary>
    /// Offsets and font sizes scale with the height, but the score column has a fixed width.
    /// </summary>
    public static OverSortItem Template(RectTransform parent, float height)
    {
        var root = parent.CreateChild("OverSortItem");
        root.SizeDelta = new Vector2(0f, height);
        var layout = root.AddComponent<LayoutElement>();
        layout.PreferredHeight = height;
        var row = ShellArt.Image(root, "panel_dark", RowColor);
        var place = ShellArt.Node(root, "Place", new Vector2(height, height));
        place.AnchorMin = place.AnchorMax = new Vector2(0f, 0.5f);
        place.AnchoredPosition = new Vector2(height * 0.6f, 0f);
        var sortT = ShellArt.Label(ShellArt.Stretched(place, "Sort"), "", height * 0.55f, Color.White);
        sortT.FontStyle = FontStyle.Bold;
        var medalNode = ShellArt.Stretched(place, "Medal");
        var medal = ShellArt.Image(medalNode, "white");
        medal.PreserveAspect = true;
        var team = ShellArt.Node(root, "Team", new Vector2(height * 0.6f, height * 0.6f));
        team.AnchorMin = team.AnchorMax = new Vector2(0f, 0.5f);
        team.AnchoredPosition = new Vector2(height * 1.5f, 0f);
        var teamImg = ShellArt.Image(team, "disc");
        var nameNode = ShellArt.Stretched(root, "Name");
        nameNode.OffsetMin = new Vector2(height * 2f, 2f);
        // The right inset of 110 leaves room for the 100-wide score column.
        nameNode.OffsetMax = new Vector2(-110f, -2f);
        var nameT = ShellArt.Label(nameNode, "", height * 0.5f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        nameT.ResizeTextForBestFit = true;
        nameT.ResizeTextMinSize = 14;
        // The cast drops the fraction, so a height of 45 caps the name at 22. Heights below 28
        // would put this cap under the minimum of 14.
        nameT.ResizeTextMaxSize = (int)(height * 0.5f);
        var power = ShellArt.Node(root, "Power", new Vector2(100f, height));
        power.AnchorMin = power.AnchorMax = new Vector2(1f, 0.5f);
        power.AnchoredPosition = new Vector2(-60f, 0f);
        var powerT = ShellArt.Label(power, "", height * 0.5f, Color.FromBytes(119, 255, 158));
        powerT.FontStyle = FontStyle.Bold;
        var item = root.AddComponent<OverSortItem>();
        item.rowImg = row;
        item.teamImg = teamImg;
        item.medalImg = medal;
        item.sortT = sortT;
        item.nameT = nameT;
        item.powerT = powerT;
        return item;
    }
}
