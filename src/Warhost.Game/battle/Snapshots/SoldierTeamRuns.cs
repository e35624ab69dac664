using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// The snapshot's soldiers cut into runs of one team each, in snapshot order, so a per-team sum finds its team once
/// a run instead of once a soldier.
/// </summary>
internal ref struct SoldierTeamRuns(ReadOnlySpan<Entity> teams)
{
    private readonly ReadOnlySpan<Entity> _teams = teams;
    private int _end;

    /// <summary>The soldiers <c>Start</c> up to <c>End</c> (exclusive), all of <c>Team</c>.</summary>
    public (int Start, int End, Entity Team) Current { get; private set; }

    public readonly SoldierTeamRuns GetEnumerator() => this;

    public bool MoveNext()
    {
        if (_end >= _teams.Length)
        {
            return false;
        }

        var start = _end;
        var team = _teams[start];
        var end = start + 1;
        while (end < _teams.Length && _teams[end] == team)
        {
            end++;
        }

        _end = end;
        Current = (start, end, team);
        return true;
    }
}
