using Warhost.Engine.Ecs;

namespace LogicSystem;

public sealed partial class TeamStateChangeSystem
{
    /// <summary>A one-frame event: a team was wiped out, and by whom.</summary>
    public struct KillMessageData
    {
        public Entity KilledTeam;
        public Entity KillTeam;
        public int killedTeamKillNum;
    }
}
