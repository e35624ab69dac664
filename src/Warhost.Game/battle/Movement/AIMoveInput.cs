/*
 * Steering for one team comes from its AI state, its anchor position and the play zone, and is
 * written to playerMove.input as a unit direction on the ground plane or zero. Dead teams and
 * teams the computer does not drive are stopped first; the rest branch on the state. Some branches
 * leave the input untouched, so the team keeps its last direction, and callers must preserve
 * PlayerMove between calls. ControlArg1 likewise carries over, remembering that an attacker was
 * approaching.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Config;

namespace LogicSystem;

/// <summary>Turns the AI state of a computer-driven team into its steering input.</summary>
public partial struct AIMoveInput
{
    /// <summary>Row whose value scales the stopping distance of an attack.</summary>
    public const int AttackStopArg = 32;

    /// <summary>A team this close to its goal stops.</summary>
    public const float ArriveDistance = 0.5f;

    /// <summary>An attacker that did not approach stops inside this share of its alert range.</summary>
    public const float HoldShareOfAlertRange = 0.95f;

    /// <summary>Writes <paramref name="playerMove"/>'s input (and the approach flag) for one AI-driven team.</summary>
    public static void MakeMoveInput(
        in Translation translation, in TeamProperty teamProperty, ref TeamAIState teamAIState, ref PlayerMove playerMove,
        in TeamState teamState, bool autoPlay, in MapInfo mapInfo) =>
        MakeMoveInput(translation, teamProperty, ref teamAIState, ref playerMove, teamState, autoPlay, mapInfo, ResourceManager.Arg(AttackStopArg, 1f));

    /// <summary>As above, with the attack stopping factor given.</summary>
    public static void MakeMoveInput(
        in Translation translation, in TeamProperty teamProperty, ref TeamAIState teamAIState, ref PlayerMove playerMove,
        in TeamState teamState, bool autoPlay, in MapInfo mapInfo, float attackStopFactor)
    {
        var anchor = translation.Value;
        var aiDriven = teamProperty.type is TeamType.AI or TeamType.Respawning || (teamProperty.type == TeamType.Player && autoPlay);
        // A player team without autoPlay has its input cleared here, not left alone, so input
        // written earlier for it is lost.
        if (teamState.DieSign || !aiDriven)
        {
            playerMove.input = Vector3.Zero;
            return;
        }

        var target = teamAIState.targetPos;
        switch (teamAIState.state)
        {
            case TeamAIStateType.none:
                // The target is tested, not the team's own position; a target exactly on the
                // zone's edge counts as outside.
                if (MapRules.PointInMap(target, mapInfo))
                {
                    return;
                }

                HeadFor(ref playerMove, anchor, mapInfo.MapSizePoison.Center);
                return;
            case TeamAIStateType.win_attack:
            case TeamAIStateType.lose_attack:
                var dist = Vector3.Distance(anchor, target);
                if (!teamState.IsAnyEnemyInAlertArea)
                {
                    if (dist < ArriveDistance)
                    {
                        playerMove.input = Vector3.Zero;
                    }
                    else
                    {
                        playerMove.input = Toward(anchor, target);
                        // Remembered for when an enemy enters the alert area, where it selects the
                        // stopping distance.
                        teamAIState.ControlArg1 = true;
                    }
                }
                else if (teamAIState.ControlArg1)
                {
                    // With an alert range of 10 and a factor of 0.5, an approaching team keeps its
                    // last direction until it is within 5 of the target. Clearing the flag then
                    // makes later calls use the 9.5 limit below.
                    if (dist < teamState.AlertRange * attackStopFactor)
                    {
                        playerMove.input = Vector3.Zero;
                        teamAIState.ControlArg1 = false;
                    }
                }
                else if (dist < teamState.AlertRange * HoldShareOfAlertRange)
                {
                    playerMove.input = Vector3.Zero;
                }

                return;
            case TeamAIStateType.moveto_target:
            case TeamAIStateType.moveto_recruit:
            case TeamAIStateType.runawayto_target:
                HeadFor(ref playerMove, anchor, target);
                return;
            default:
                return;
        }
    }

    /// <summary>
    /// The distance includes height although the direction does not.
    /// </summary>
    private static void HeadFor(ref PlayerMove move, Vector3 anchor, Vector3 point) =>
        move.input = Vector3.Distance(anchor, point) < ArriveDistance ? Vector3.Zero : Toward(anchor, point);

    private static Vector3 Toward(Vector3 anchor, Vector3 point)
    {
        var d = new Vector3(point.X - anchor.X, 0f, point.Z - anchor.Z);
        // Normalizing a zero vector would give NaN, so a point straight above or below yields no
        // movement.
        return d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
    }
}
