using System.Globalization;

namespace Warhost.Shop;

/// <summary>A troop card cell's bar: chips over need, or a full bar showing the chips of a maxed troop.</summary>
public readonly record struct TroopCardBar(int Chips, int Need, bool Full)
{
    /// <summary>The bar's fill, 0 to 1; a need of 0 shows an empty bar instead of dividing by it.</summary>
    public float Value => Full ? 1f : Need > 0 ? Math.Clamp((float)Chips / Need, 0f, 1f) : 0f;

    public string Text => Full
        ? Chips.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{Chips}/{Need}");
}
