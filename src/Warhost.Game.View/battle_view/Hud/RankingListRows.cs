/*
 * Builds a four-row panel in the parent's top right corner and fills it from army records. Set
 * writes the leaders into the first three rows and uses the last one for the player's army when no
 * leader row shows it. Visibility has two levels: Show and Hide change the alpha of the whole
 * panel, while Set and Clear change that of single rows, so filled rows stay unseen until Show is
 * called. Rows are made once in the constructor and reused.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ui;
using DirectionalSign = LogicSystem.DirectionalSignSystem.DirectionalSign;

namespace Warhost.BattleView.Hud;

/// <summary>
/// The in-battle ranking list: rows for the three strongest armies and one for the player's army when it is not
/// among them. Hidden when made; nothing in play shows or fills it.
/// </summary>
public sealed class RankingListRows
{
    public const int TopRows = 3;
    public const int PlayerArmyIndex = 1;

    private static readonly Vector2 RowSize = new(300f, 34f);
    private readonly Row[] _rows = new Row[TopRows + 1];

    public RankingListRows(RectTransform parent)
    {
        var node = HudWidgets.Node(parent, "RankingList", new Vector2(RowSize.X, RowSize.Y * _rows.Length));
        node.AnchorMin = node.AnchorMax = new Vector2(1f, 1f);
        // Half the panel's size plus a margin of 20, inwards from the corner: with four rows of
        // 300 by 34 this gives (-170, -88).
        node.AnchoredPosition = new Vector2(-RowSize.X / 2f - 20f, -RowSize.Y * _rows.Length / 2f - 20f);
        CG = HudWidgets.Group(node, 0f);
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = HudWidgets.Node(node, $"Row{i + 1}", RowSize);
            // Stacks the rows evenly around the panel's middle, first on top: y is 51, 17, -17 and
            // -51 for four rows.
            row.AnchoredPosition = new Vector2(0f, RowSize.Y * (_rows.Length / 2f - i - 0.5f));
            var fill = HudWidgets.Fill(row, "Fill", RowSize, "white", Color.Gray, FillMethod.Horizontal);
            var text = HudWidgets.Label(row, "Name", RowSize, 20f, Color.White, Warhost.Engine.Text.TextAnchor.MiddleLeft);
            var power = HudWidgets.Label(row, "Power", RowSize, 20f, Color.White, Warhost.Engine.Text.TextAnchor.MiddleRight);
            _rows[i] = new Row(HudWidgets.Group(row, 0f), fill, text, power);
        }
    }

    public readonly record struct Row(CanvasGroup CG, Image ColorImage, Label text, Label PowerText);

    public CanvasGroup CG { get; }

    public IReadOnlyList<Row> AllUnit => _rows;

    /// <summary>Calls counted since the last refresh; the list refreshes on every second call.</summary>
    public int times { get; private set; } = 1;

    /// <summary>Fills the rows from ranked records (every second call, never for an empty array).</summary>
    public void Set(ReadOnlySpan<DirectionalSign> ranked)
    {
        if (ranked.Length == 0)
        {
            return;
        }

        // The counter starts at 1, so the first non-empty call fills the rows, the next only
        // raises it from 0 to 1, and the third fills again. Empty calls return earlier and do not
        // count.
        if (times <= 0)
        {
            times++;
            return;
        }

        times = 0;
        // The first record's power is the full length of every bar, so the records must come
        // strongest first.
        var top = ranked[0].power;
        var playerInTop = false;
        for (var i = 0; i < TopRows; i++)
        {
            // Rows beyond the records, or for armies with no power left, are hidden. A player's
            // army skipped here does not count as being in the top, so it gets the last row.
            if (i >= ranked.Length || ranked[i].power <= 0)
            {
                _rows[i].CG.Alpha = 0f;
                continue;
            }

            playerInTop |= ranked[i].index == PlayerArmyIndex;
            Fill(_rows[i], ranked[i].index, Name(ranked[i].index), ranked[i].power, top);
        }

        var player = _rows[TopRows];
        if (playerInTop)
        {
            player.CG.Alpha = 0f;
            return;
        }

        var own = default(DirectionalSign);
        foreach (ref readonly var record in ranked)
        {
            if (record.index == PlayerArmyIndex)
            {
                own = record;
            }
        }

        Fill(player, own.index, ResourceManager.It?.GetLocalPlayerName() ?? "", own.power, top);
    }

    public void Show() => CG.Alpha = 1f;

    public void Hide() => CG.Alpha = 0f;

    /// <summary>
    /// Makes the next non-empty Set fill the rows at once; Clear leaves the counter alone.
    /// </summary>
    public void Reset() => times = 1;

    /// <summary>Every row hidden, greyed and emptied (the end of a battle).</summary>
    public void Clear()
    {
        foreach (var row in _rows)
        {
            row.CG.Alpha = 0f;
            row.ColorImage.Color = Color.Gray;
            row.text.Text = "";
            row.PowerText.Text = "";
        }
    }

    /// <summary>
    /// Army indices start at 1 and player indices at 0, so army 1 asks for player 0. A missing
    /// manager or name gives an empty text.
    /// </summary>
    private static string Name(int index) => ResourceManager.It?.GetPlayerName(index - 1).nick_name ?? "";

    private static void Fill(in Row row, int index, string name, long power, long top)
    {
        var colour = BattleConfig.GetTeamColorForUI(index);
        row.CG.Alpha = 1f;
        row.ColorImage.Color = new Color(colour.X, colour.Y, colour.Z, colour.W);
        row.text.Text = name + ":";
        row.PowerText.Text = ConvertTools.NumToString(power, false);
        // The cast keeps the fraction that long division would drop: 50 against a top of 200 fills
        // 0.25. A top of zero gives an empty bar instead of a division by zero.
        row.ColorImage.FillAmount = top > 0 ? Math.Clamp((float)power / top, 0f, 1f) : 0f;
    }
}
