using Warhost.Config.Tables;

namespace Warhost.Progression;

/// <summary>The tip that tells at which player level a soldier can level further: its badge and where its bubble sits.</summary>
public static class SoldierCantUpTip
{
    /// <summary>The width of the menu's reference screen.</summary>
    public const float ScreenWidth = 1080f;

    /// <summary>Seconds the tip takes to fade out.</summary>
    public const float FadeSeconds = 1.5f;

    /// <summary>The level badge's sprite: the name of the level's row.</summary>
    public static string LevelBadgeSprite(int needLevel) => LevelConfig.It.GetData(needLevel).name ?? "";

    /// <summary>
    /// The lowest player level whose soldier cap lets a soldier of <paramref name="soldierLevel"/> level further; none
    /// when no level of the table does.
    /// </summary>
    public static int? NeedLevel(int soldierLevel)
    {
        int? best = null;
        foreach (var row in LevelConfig.It.GetAllData())
        {
            if (row.SoldierMaxLevel > soldierLevel && (best is null || row.ID < best))
            {
                best = row.ID;
            }
        }

        return best;
    }

    /// <summary>
    /// The bubble's x offset inside the tip so that a bubble of half width <paramref name="halfWidth"/> anchored at
    /// <paramref name="x"/> stays on the screen: pushed right past the left edge, left past the right edge, else 0.
    /// </summary>
    public static float BubbleOffset(float x, float halfWidth) =>
        x - halfWidth < 0f ? -(x - halfWidth) : x + halfWidth > ScreenWidth ? ScreenWidth - (x + halfWidth) : 0f;
}
