using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Progression;

namespace Warhost.Ui.Kingfigure;

/// <summary>A developer's look at the menu king: figures side by side on a dark backdrop, each with its race and tiers.</summary>
public static class KingFigureGallery
{
    private static readonly Color Backdrop = new(0.13f, 0.15f, 0.2f, 1f);

    /// <summary>The three races, each in its own tiers (race 1 plain, race 2 steel, race 3 gold).</summary>
    public static readonly (int Race, GearTierSet Gear)[] EveryRace = [(1, new(0, 0, 0)), (2, new(1, 1, 1)), (3, new(2, 2, 2))];

    /// <summary>Fills <paramref name="parent"/> with a backdrop and one figure per entry in a row; returns the figures.</summary>
    public static KingFigure[] Build(RectTransform parent, IReadOnlyList<(int Race, GearTierSet Gear)> entries, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(entries);
        var holder = parent.CreateChild("KingFigureGallery");
        holder.AnchorMin = Vector2.Zero;
        holder.AnchorMax = Vector2.One;
        holder.SizeDelta = Vector2.Zero;
        holder.AddComponent<Image>().Color = Backdrop;

        var figures = new KingFigure[entries.Count];
        const float width = 460f;
        const float height = 760f;
        for (var i = 0; i < entries.Count; i++)
        {
            var (race, gear) = entries[i];
            var figure = KingFigure.Create(holder, new Vector2(width, height), race, random: random);
            figure.SetGear(gear.Sword, gear.Armor, gear.Gauntlet);
            figure.RectTransform.AnchoredPosition = new Vector2((i - (entries.Count - 1) * 0.5f) * (width + 20f), 0f);
            figures[i] = figure;
        }

        return figures;
    }
}
