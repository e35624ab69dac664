using System.Collections.Concurrent;

namespace Warhost.Battle.ViewQueues;

/// <summary>
/// The battle's kills and losses as the post effects show them (danger look, win flash). Any thread may enqueue; the
/// post-effect controller opens the queues when it is made and drains them each frame; without one, nothing is kept.
/// </summary>
public sealed class PostEffectQueues
{
    private volatile bool _open;

    /// <summary>The soldier count of the player's army before each loss it suffered.</summary>
    public ConcurrentQueue<int> PlayerLosses { get; } = new();

    /// <summary>One entry per enemy army the player's army wiped out (the win flash).</summary>
    public ConcurrentQueue<int> TeamsKilled { get; } = new();

    /// <summary>One entry per soldier the player's army killed.</summary>
    public ConcurrentQueue<int> SoldiersKilled { get; } = new();

    public bool IsOpen => _open;

    public void Open() => _open = true;

    public void Close()
    {
        _open = false;
        PlayerLosses.Clear();
        TeamsKilled.Clear();
        SoldiersKilled.Clear();
    }

    public void LoseOneSoldier(int allMySoldierCount) => Put(PlayerLosses, allMySoldierCount);

    public void KillOneSoldier(int soldierId) => Put(SoldiersKilled, soldierId);

    public void KillATeam() => Put(TeamsKilled, 1);

    private void Put(ConcurrentQueue<int> queue, int record)
    {
        if (_open)
        {
            queue.Enqueue(record);
        }
    }
}
