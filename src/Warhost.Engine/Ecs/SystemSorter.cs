/*
 * Turns declared constraints into the member order that each group stores in SortedMembers.
 * World.SortSystems calls Sort when a system has joined since the last successful sort, so a frame
 * normally starts with the order already resolved. Sort works in two passes: AddConstraint first
 * files edges from all systems under the group they concern, then SortGroup orders each group with
 * its own edges. The first pass must finish before the second, because a system deep in one group
 * can add an edge to a group far above it. Nothing is kept between calls, and an order that cannot
 * be met ends in a SystemOrderException.
 */
using System.Text;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Ecs;

/// <summary>
/// Resolves the update order of every group: each before/after constraint becomes an edge between the two
/// members of the lowest group that holds both systems, first/last slots add edges inside a group, and each group
/// is sorted topologically, breaking ties by the order in which systems joined the world.
/// </summary>
internal static class SystemSorter
{
    private const string LogCategory = "Ecs";

    public static void Sort(IReadOnlyList<SystemBase> systems, IReadOnlyDictionary<Type, SystemBase> byType)
    {
        var edges = new Dictionary<ComponentSystemGroup, List<Edge>>();
        foreach (var system in systems)
        {
            foreach (var type in system.Order.BeforeTypes)
            {
                AddConstraint(system, type, systemFirst: true, byType, edges);
            }

            foreach (var type in system.Order.AfterTypes)
            {
                AddConstraint(system, type, systemFirst: false, byType, edges);
            }
        }

        foreach (var system in systems)
        {
            if (system is ComponentSystemGroup group)
            {
                group.SortedMembers = SortGroup(group, edges.TryGetValue(group, out var list) ? list : []);
            }
        }
    }

    private static void AddConstraint(
        SystemBase system,
        Type otherType,
        bool systemFirst,
        IReadOnlyDictionary<Type, SystemBase> byType,
        Dictionary<ComponentSystemGroup, List<Edge>> edges)
    {
        var relation = systemFirst ? "before" : "after";
        if (!byType.TryGetValue(otherType, out var other))
        {
            // Not an error: Register marks the order dirty when a system joins, so the constraint
            // takes effect at the next sort if the missing type is added later.
            Log.Debug(LogCategory, $"{system.Name} updates {relation} {otherType.Name}, which is not in this world; constraint ignored.");
            return;
        }

        var reason = $"{system.Name} updates {relation} {other.Name}";
        if (other == system)
        {
            throw new SystemOrderException($"{system.Name} is ordered against itself.");
        }

        var (from, to) = systemFirst ? (system, other) : (other, system);
        var fromChain = Ancestry(from);
        var toChain = Ancestry(to);
        // Ancestry lists run from the system upwards, so the first shared entry is the lowest
        // common group.
        var common = fromChain.First(toChain.Contains);
        // A system inside the other has that other as the common entry; there would be no member
        // below it to order, and the index minus one below would be -1.
        if (common == from || common == to)
        {
            throw new SystemOrderException($"Cannot honour \"{reason}\": one contains the other.");
        }

        var group = (ComponentSystemGroup)common;
        // The entry just below the common group is the member to order. With chains [A, G1, Root]
        // and [B, G2, Root], "A before B" becomes the edge G1 to G2 in Root.
        var edge = new Edge(fromChain[fromChain.IndexOf(common) - 1], toChain[toChain.IndexOf(common) - 1], reason);
        if (!edges.TryGetValue(group, out var list))
        {
            edges[group] = list = [];
        }

        list.Add(edge);
    }

    // The system itself, then its group, up to the root.
    private static List<SystemBase> Ancestry(SystemBase system)
    {
        var chain = new List<SystemBase>();
        for (SystemBase? node = system; node != null; node = node.Parent)
        {
            chain.Add(node);
        }

        return chain;
    }

    private static SystemBase[] SortGroup(ComponentSystemGroup group, List<Edge> declared)
    {
        var members = group.Members;
        var edges = new List<Edge>(declared);
        foreach (var earlier in members)
        {
            foreach (var later in members)
            {
                // Relies on the enum order First, Normal, Last. Members with equal slots get no
                // edge, so several firsts fall back to declared constraints and joining order.
                if (earlier.Order.Slot < later.Order.Slot)
                {
                    var slot = earlier.Order.Slot == OrderSlot.First ? $"{earlier.Name} is first" : $"{later.Name} is last";
                    edges.Add(new Edge(earlier, later, $"{slot} in {group.Name}"));
                }
            }
        }

        var incoming = new Dictionary<SystemBase, int>();
        foreach (var member in members)
        {
            incoming[member] = 0;
        }

        foreach (var edge in edges)
        {
            // Duplicate edges are counted separately; the loop after placement takes off one per
            // edge, so the count still reaches zero.
            incoming[edge.To]++;
        }

        var sorted = new List<SystemBase>(members.Count);
        var placed = new HashSet<SystemBase>();
        while (sorted.Count < members.Count)
        {
            SystemBase? next = null;
            foreach (var member in members)
            {
                // Takes the ready member that joined earliest. If A, B and C joined in that order
                // and C must precede A, the result is B, C, A.
                if (!placed.Contains(member) && incoming[member] == 0 && (next == null || member.RegistrationIndex < next.RegistrationIndex))
                {
                    next = member;
                }
            }

            if (next == null)
            {
                throw new SystemOrderException($"The system order has a cycle in {group.Name}: {DescribeCycle(members, placed, edges)}.");
            }

            sorted.Add(next);
            placed.Add(next);
            foreach (var edge in edges)
            {
                if (edge.From == next)
                {
                    incoming[edge.To]--;
                }
            }
        }

        return [.. sorted];
    }

    // Every unplaced member still has an edge into it from another unplaced member, so walking those edges
    // backwards must come round to a member already visited: that loop is the cycle.
    private static string DescribeCycle(List<SystemBase> members, HashSet<SystemBase> placed, List<Edge> edges)
    {
        var walk = new List<Edge>();
        var node = members.First(m => !placed.Contains(m));
        var seen = new List<SystemBase> { node };
        while (true)
        {
            var current = node;
            // Placed predecessors are skipped because they cannot be on the cycle and walking into
            // one could dead-end.
            var edge = edges.First(e => e.To == current && !placed.Contains(e.From));
            walk.Add(edge);
            node = edge.From;
            var at = seen.IndexOf(node);
            if (at >= 0)
            {
                // walk[i] is the edge into seen[i], so skipping `at` edges drops the lead-in.
                // Starting at X with edges A to X, B to A and A to B, the walk returns to A at
                // index 1; the rest, reversed, reads A -> B -> A.
                var cycle = walk.Skip(at).Reverse().ToList();
                var text = new StringBuilder(cycle[0].From.Name);
                foreach (var step in cycle)
                {
                    text.Append(" -> ").Append(step.To.Name).Append(" (").Append(step.Reason).Append(')');
                }

                return text.ToString();
            }

            seen.Add(node);
        }
    }

    private readonly record struct Edge(SystemBase From, SystemBase To, string Reason);
}
