using System.Numerics;

namespace Warhost.Battle;

/// <summary>
/// What the movement, recruiting and team-state systems tell the presentation: the kill highlight and the
/// soldier view's team, visibility and pose (sounds and haptics go through their own static queues). Calls come on the main thread; the simulation
/// never reads anything back.
/// </summary>
public interface IMovementFrontEnds
{
    /// <summary>The camera's highlight when the player wipes out a team.</summary>
    void KillATeam();

    /// <summary>The soldier view learns a recruited soldier's new team.</summary>
    void SetSoldierTeam(int id, int teamId);

    void SetCullingState(int id, bool visible);

    void MoveUpdate(int id, Vector3 position, Quaternion rotation);
}

/// <summary>Movement front ends that show nothing: headless battles and tests.</summary>
public sealed class SilentMovementFrontEnds : IMovementFrontEnds
{
    public static readonly SilentMovementFrontEnds Instance = new();

    /// <summary>The front ends the battle's movement systems talk to.</summary>
    public static IMovementFrontEnds Current { get; set; } = Instance;

    public void KillATeam()
    {
    }

    public void SetSoldierTeam(int id, int teamId)
    {
    }

    public void SetCullingState(int id, bool visible)
    {
    }

    public void MoveUpdate(int id, Vector3 position, Quaternion rotation)
    {
    }
}
