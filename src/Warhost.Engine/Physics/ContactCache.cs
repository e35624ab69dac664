using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>
/// Contact impulses kept from one step to the next, sorted by body pair, so a standing crowd starts each
/// step already holding the pressure it found last time instead of rebuilding it from nothing. The normal
/// goes with them: an impulse only carries over as far as the contact still faces the same way. A step keeps
/// its solved contacts where they lie (<see cref="Keep"/>) instead of copying them, and writes the next step's
/// into another list.
/// </summary>
internal sealed class ContactCache
{
    private PairContact[] _pairs = [];
    private int _pairCount;
    private StaticContact[] _statics = [];
    private int _staticCount;

    // Whether a step's lists are held, which that step must leave alone until the next step's warm start.
    private bool _holdsStepLists;

    public void Clear()
    {
        _pairCount = 0;
        _staticCount = 0;
        _pairBodies.Reset();
        _staticBodies.Reset();
        _colliders.Reset();
    }

    // A key no kept entry has: a body that joined at a build has no index from before it.
    private const int NoKey = int.MaxValue;

    // After a build the kept entries still name bodies by their indices before it, until the next store replaces
    // them; a warm start finds its contacts through these maps from each body's index now to the one its entries
    // hold (one for the pairs' bodies, one for the fixed contacts' bodies, one for their colliders). Compacting
    // keeps order, so the mapped keys stay sorted as the entries are, and nothing is rewritten at a build.
    private KeyMap _pairBodies;
    private KeyMap _staticBodies;
    private KeyMap _colliders;
    private int[] _inverse = [];

    /// <summary>
    /// Follows bodies to their new indices after a build: <paramref name="dynamicRemap"/> gives each moving body's
    /// new index by its old one (-1 for a removed body), <paramref name="staticRemap"/> each fixed collider's; an empty
    /// map means nothing moved. Entries of removed bodies are never found again.
    /// </summary>
    public void Remap(ReadOnlySpan<int> dynamicRemap, ReadOnlySpan<int> staticRemap)
    {
        if (!dynamicRemap.IsEmpty)
        {
            var kept = Invert(dynamicRemap);
            _pairBodies.Follow(_inverse, kept);
            _staticBodies.Follow(_inverse, kept);
        }

        if (!staticRemap.IsEmpty)
        {
            var kept = Invert(staticRemap);
            _colliders.Follow(_inverse, kept);
        }
    }

    /// <summary>Room to follow <paramref name="bodies"/> moving bodies through builds, so a battle's fallen grow nothing.</summary>
    public void ReserveBodies(int bodies)
    {
        GrowInverse(bodies);
        _pairBodies.Reserve(bodies);
        _staticBodies.Reserve(bodies);
    }

    /// <summary>Room to follow <paramref name="colliders"/> fixed colliders through builds, so a wall taken down mid-battle grows nothing.</summary>
    public void ReserveColliders(int colliders)
    {
        GrowInverse(colliders);
        _colliders.Reserve(colliders);
    }

    private void GrowInverse(int length)
    {
        if (_inverse.Length < length)
        {
            _inverse = new int[Math.Max(length, _inverse.Length * 2)];
        }
    }

    // Each kept body's old index by its new one, into _inverse; returns how many were kept.
    private int Invert(ReadOnlySpan<int> remap)
    {
        GrowInverse(remap.Length);
        var kept = 0;
        for (var i = 0; i < remap.Length; i++)
        {
            if (remap[i] >= 0)
            {
                _inverse[remap[i]] = i;
                kept++;
            }
        }

        return kept;
    }

    /// <summary>
    /// Hands the kept impulses and normals to a stretch of a step's pairs, sorted by body pair (all of them, or
    /// one batch's: stretches that do not overlap can be warmed at once on several threads).
    /// </summary>
    public void WarmStart(Span<PairContact> pairs, float share)
    {
        if (pairs.IsEmpty)
        {
            return;
        }

        var cursor = PairCursor(pairs[0].A, pairs[0].B);
        for (var k = 0; k < pairs.Length; k++)
        {
            WarmPair(ref pairs[k], ref cursor, share);
        }
    }

    /// <summary>Where a warm start of pairs sorted by body pair, from (a, b) on, starts its walk of the kept pairs.</summary>
    public int PairCursor(int a, int b) => FirstAtOrAfter(_pairs, _pairCount, _pairBodies.KeyOf(a), _pairBodies.KeyOf(b));

    /// <summary>
    /// Hands one pair its kept impulses and normal, walking <paramref name="cursor"/> forward: pairs warmed one by one
    /// in sorted order from <see cref="PairCursor"/> get what <see cref="WarmStart(Span{PairContact}, float)"/> gives.
    /// </summary>
    public void WarmPair(ref PairContact pair, ref int cursor, float share)
    {
        if (Find(_pairs, _pairCount, ref cursor, _pairBodies.KeyOf(pair.A), _pairBodies.KeyOf(pair.B)))
        {
            ref readonly var entry = ref _pairs[cursor];
            pair.NormalImpulse = entry.NormalImpulse * share;
            pair.FrictionImpulse = entry.FrictionImpulse * share;
            pair.Normal = entry.Normal;
        }
    }

    /// <inheritdoc cref="WarmStart(Span{PairContact}, float)"/>
    public void WarmStart(Span<StaticContact> contacts, float share)
    {
        if (contacts.IsEmpty)
        {
            return;
        }

        var cursor = FirstAtOrAfter(_statics, _staticCount, _staticBodies.KeyOf(contacts[0].Body), _colliders.KeyOf(contacts[0].Static));
        for (var k = 0; k < contacts.Length; k++)
        {
            ref var contact = ref contacts[k];
            if (Find(_statics, _staticCount, ref cursor, _staticBodies.KeyOf(contact.Body), _colliders.KeyOf(contact.Static)))
            {
                ref readonly var entry = ref _statics[cursor];
                contact.NormalImpulse = entry.NormalImpulse * share;
                contact.FrictionImpulse = entry.FrictionImpulse * share;
                contact.Normal = entry.Normal;
            }
        }
    }

    /// <summary>
    /// Keeps a step's solved contacts, sorted as a step sorts them, where they lie, in place of what was kept: the
    /// step must leave these lists alone until the next step's warm start has read them.
    /// </summary>
    public void Keep(PairContact[] pairs, int pairCount, StaticContact[] statics, int staticCount)
    {
        _pairs = pairs;
        _pairCount = pairCount;
        _statics = statics;
        _staticCount = staticCount;
        _holdsStepLists = true;
        _pairBodies.Reset();
        _staticBodies.Reset();
        _colliders.Reset();
    }

    /// <summary>True while <paramref name="pairs"/> or <paramref name="statics"/> holds what was kept.</summary>
    public bool Holds(PairContact[] pairs, StaticContact[] statics) => _holdsStepLists && (pairs == _pairs || statics == _statics);

    // The first kept entry at or after (a, b): where a stretch's forward walk starts.
    private static int FirstAtOrAfter<T>(T[] entries, int count, int a, int b)
        where T : struct, IKeptContact
    {
        var low = 0;
        var high = count;
        while (low < high)
        {
            var mid = (int)((uint)(low + high) >> 1);
            if (entries[mid].First < a || (entries[mid].First == a && entries[mid].Second < b))
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    // Both lists are sorted by their two sides, so one forward walk serves a whole stretch. Only an entry that
    // still held pressure counts as found.
    private static bool Find<T>(T[] entries, int count, ref int cursor, int a, int b)
        where T : struct, IKeptContact
    {
        while (cursor < count && (entries[cursor].First < a || (entries[cursor].First == a && entries[cursor].Second < b)))
        {
            cursor++;
        }

        return cursor < count && entries[cursor].First == a && entries[cursor].Second == b && entries[cursor].Pressure > 0f;
    }

    // Which index a list's entries hold for a body by its index now, across the builds since the list was stored.
    private struct KeyMap
    {
        private int[]? _keys;
        private int _length;
        private bool _mapped;

        public readonly int KeyOf(int index) => !_mapped ? index : index < _length ? _keys![index] : NoKey;

        public void Reset() => _mapped = false;

        public void Reserve(int length)
        {
            if (_keys is null || _keys.Length < length)
            {
                var grown = new int[Math.Max(length, (_keys?.Length ?? 0) * 2)];
                if (_mapped)
                {
                    _keys.AsSpan(0, _length).CopyTo(grown);
                }

                _keys = grown;
            }
        }

        // One more build: body i now was body oldOf[i] before it (i below kept); bodies from kept on are new.
        public void Follow(int[] oldOf, int kept)
        {
            Reserve(kept);
            if (!_mapped)
            {
                oldOf.AsSpan(0, kept).CopyTo(_keys!);
            }
            else
            {
                // A body's old index is never below its new one, so walking up reads each key before it is replaced.
                for (var i = 0; i < kept; i++)
                {
                    _keys![i] = oldOf[i] < _length ? _keys[oldOf[i]] : NoKey;
                }
            }

            _length = kept;
            _mapped = true;
        }
    }
}
