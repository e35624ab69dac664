using System.Globalization;
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView.Hud;

namespace Warhost.Tests;

/// <summary>
/// What a player reads off the screen in the first battle to steer the king: where to drag, where the armies are
/// drawn and what their signs say. The composed game's test and the window's test steer with it alike.
/// </summary>
public static class TutorialScreenReader
{
    /// <summary>How far from the king a steering drag reaches, in screen pixels.</summary>
    public const float DragLength = 120f;

    /// <summary>Where the king should go, as a screen point: an edge arrow, an army's sign in view, neutral troops in view.</summary>
    public static Vector2? Goal(int step, out bool pointed)
    {
        pointed = false;
        if (step == 1)
        {
            return King() + new Vector2(DragLength, 0f);
        }

        var signs = DirectionalSignUIManager.It?.directionalSignUIs ?? [];
        if (step is 2 or 3)
        {
            // Neutral troops: a gold arrow at the edge, or the troops themselves once in view.
            foreach (var sign in signs)
            {
                if (sign.IsShown && sign.AtEdge && sign.type != DirectionalSignUIManager.PlayerIndex && !sign.PowerShown)
                {
                    pointed = true;
                    return sign.DesiredScreen + (sign.TargetDirection * DragLength);
                }
            }

            foreach (var wild in BattleWorld.Current!.CopyData.wildTeamMaps.AsReadOnlySpan())
            {
                if (!wild.teamState.DieSign && wild.teamData.SoldierCount > 0 && HudCamera.IsVisible(wild.translation, 0f))
                {
                    pointed = true;
                    var p = HudCamera.WorldToScreen(wild.translation);
                    return new Vector2(p.X, p.Y);
                }
            }

            return null;
        }

        // Enemies: the nearest enemy army's sign, at the edge, or the army itself under its sign.
        DirectionalSignUI? best = null;
        foreach (var sign in signs)
        {
            if (sign.IsShown && sign.PowerShown && sign.type != DirectionalSignUIManager.PlayerIndex
                && (best is null || Vector2.Distance(sign.DesiredScreen, King()) < Vector2.Distance(best.DesiredScreen, King())))
            {
                best = sign;
            }
        }

        if (best is null)
        {
            return null;
        }

        pointed = true;
        return best.AtEdge ? best.DesiredScreen + (best.TargetDirection * DragLength) : ArmyInView(best.type);
    }

    /// <summary>Where the king's army stands in the battle (to tell which way a lock-on took it).</summary>
    public static Vector3 KingWorld() =>
        BattleWorld.Current is { } w && w.EntityManager.Exists(w.CreateTeam.MyTeam) ? w.EntityManager.GetComponent<Translation>(w.CreateTeam.MyTeam).Value : default;

    /// <summary>Where the army with this team index stands in the battle.</summary>
    public static Vector3 ArmyWorld(int index)
    {
        foreach (var team in BattleWorld.Current!.CopyData.teamMaps.AsReadOnlySpan())
        {
            if (team.teamProperty.Index == index)
            {
                return team.translation;
            }
        }

        return default;
    }

    /// <summary>The team index of the army drawn nearest to a screen point.</summary>
    public static int ArmyAt(Vector2 at)
    {
        var (best, index) = (float.MaxValue, 0);
        foreach (var team in BattleWorld.Current!.CopyData.teamMaps.AsReadOnlySpan())
        {
            var p = HudCamera.WorldToScreen(team.translation);
            var d = Vector2.Distance(new Vector2(p.X, p.Y), at);
            if (!team.teamState.DieSign && team.teamProperty.Index != DirectionalSignUIManager.PlayerIndex && d < best)
            {
                (best, index) = (d, team.teamProperty.Index);
            }
        }

        return index;
    }

    /// <summary>Where the army with this team index is drawn.</summary>
    public static Vector2? ArmyInView(int index)
    {
        foreach (var team in BattleWorld.Current!.CopyData.teamMaps.AsReadOnlySpan())
        {
            if (team.teamProperty.Index == index && !team.teamState.DieSign)
            {
                var p = HudCamera.WorldToScreen(team.translation);
                return new Vector2(p.X, p.Y);
            }
        }

        return null;
    }

    /// <summary>The player's army on screen, where it is drawn.</summary>
    public static Vector2 King()
    {
        if (BattleWorld.Current is { } world && world.EntityManager.Exists(world.CreateTeam.MyTeam))
        {
            var p = HudCamera.WorldToScreen(world.EntityManager.GetComponent<Translation>(world.CreateTeam.MyTeam).Value);
            return new Vector2(p.X, p.Y);
        }

        return HudCamera.ScreenSize / 2f;
    }

    /// <summary>The power a sign reads: the player's own, or the strongest other army's in view.</summary>
    public static long? SignPower(bool mine)
    {
        long? best = null;
        foreach (var sign in DirectionalSignUIManager.It?.directionalSignUIs ?? [])
        {
            if (!sign.IsShown || !sign.PowerShown || mine != (sign.type == DirectionalSignUIManager.PlayerIndex)
                || !long.TryParse(sign.powerText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var power))
            {
                continue;
            }

            best = Math.Max(best ?? 0, power);
        }

        return best;
    }
}
