using System.Globalization;

namespace Warhost.Progression;

/// <summary>
/// The chip progress of a levelled item (soldier, equipment, spell, rune) toward its next level: the bar's fill, its
/// text and whether the chips suffice. A level that needs no chips shows a full bar, so no fill ever divides by zero.
/// </summary>
public readonly record struct ChipBar(int Chips, int Need, bool AtMax)
{
    /// <summary>The language text that stands for "max" on a bar and a level label.</summary>
    public const int MaxTextId = 603;

    /// <summary>The bar's fill, 0 to 1: full at the maximum level and when nothing is needed.</summary>
    public float Fill => AtMax || Need <= 0 ? 1f : Math.Clamp((float)Chips / Need, 0f, 1f);

    /// <summary>Whether the chips cover the next level (never at the maximum level).</summary>
    public bool Enough => !AtMax && Chips >= Need;

    /// <summary>Fill and arrow sprites: green with the bouncing arrow while the chips suffice.</summary>
    public string FillSprite => Enough ? "fg_gree" : "fg_blue";

    public string ArrowSprite => Enough ? "up_arrow_2" : "up_arrow";

    /// <summary>"chips/need"; at the maximum level "chips/" followed by <paramref name="maxText"/>.</summary>
    public string Text(string maxText) => AtMax
        ? string.Create(CultureInfo.InvariantCulture, $"{Chips}/{maxText}")
        : string.Create(CultureInfo.InvariantCulture, $"{Chips}/{Need}");

    /// <summary>The bar of an item at a level with its per-level chip list; the list's length is the maximum level.</summary>
    public static ChipBar ForLevel(int level, int chips, int[]? chipsByLevel)
    {
        var levels = chipsByLevel ?? [];
        return level >= 0 && level < levels.Length ? new ChipBar(chips, levels[level], false) : new ChipBar(chips, 0, true);
    }
}
