using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>
/// Contact impulses kept from one step to the next, sorted by body pair, so a standing crowd starts each
/// step already holding the pressure it found last time instead of rebuilding it from nothing. The normal
/// goes with them: an impulse only carries over as far as the contact still faces the same way.
/// </summary>
internal sealed class ContactCache
{
    private Entry[] _pairs = new Entry[64];
    private int _pairCount;
    private Entry[] _statics = new Entry[64];
    private int _staticCount;

    public void Clear()
    {
        _pairCount = 0;
        _staticCount = 0;
    }

    /// <summary>Follows bodies to their new indices after a build; entries of removed bodies are dropped.</summary>
    public void Remap(int[]? dynamicRemap, int[]? staticRemap)
    {
        _pairCount = Remap(_pairs, _pairCount, dynamicRemap, dynamicRemap);
        _staticCount = Remap(_statics, _staticCount, dynamicRemap, staticRemap);
    }

    // Both remaps keep order, so the entries stay sorted.
    private static int Remap(Entry[] entries, int count, int[]? first, int[]? second)
    {
        if (first == null && second == null)
        {
            return count;
        }

        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            var a = first == null ? entry.A : first[entry.A];
            var b = second == null ? entry.B : second[entry.B];
            if (a < 0 || b < 0)
            {
                continue;
            }

            entry.A = a;
            entry.B = b;
            entries[kept++] = entry;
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

        var cursor = FirstAtOrAfter(_pairs, _pairCount, pairs[0].A, pairs[0].B);
        for (var k = 0; k < pairs.Length; k++)
        {
            ref var pair = ref pairs[k];
            if (Find(_pairs, _pairCount, ref cursor, pair.A, pair.B, out var entry))
            {
                pair.NormalImpulse = entry.NormalImpulse * share;
                pair.FrictionImpulse = entry.FrictionImpulse * share;
                pair.Normal = entry.Normal;
            }
        }
    }

    /// <inheritdoc cref="WarmStart(Span{PairContact}, float)"/>
    public void WarmStart(Span<StaticContact> contacts, float share)
    {
        if (contacts.IsEmpty)
        {
            return;
        }

        var cursor = FirstAtOrAfter(_statics, _staticCount, contacts[0].Body, contacts[0].Static);
        for (var k = 0; k < contacts.Length; k++)
        {
            ref var contact = ref contacts[k];
            if (Find(_statics, _staticCount, ref cursor, contact.Body, contact.Static, out var entry))
            {
                contact.NormalImpulse = entry.NormalImpulse * share;
                contact.FrictionImpulse = entry.FrictionImpulse * share;
                contact.Normal = entry.Normal;
            }
        }
    }

    /// <summary>Room for <paramref name="contacts"/> stored pairs and as many fixed contacts; what is stored stays.</summary>
    public void Reserve(int contacts)
    {
        if (_pairs.Length < contacts)
        {
            Array.Resize(ref _pairs, contacts);
        }

        if (_statics.Length < contacts)
        {
            Array.Resize(ref _statics, contacts);
        }
    }

    /// <summary>Keeps a whole step's pairs, sorted by body pair, in place of what was kept.</summary>
    public void Store(ReadOnlySpan<PairContact> pairs)
    {
        BeginStore(pairs.Length, _staticCount);
        StoreAt(pairs, 0);
    }

    /// <summary>Keeps a whole step's fixed contacts, sorted by body and collider, in place of what was kept.</summary>
    public void Store(ReadOnlySpan<StaticContact> contacts)
    {
        BeginStore(_pairCount, contacts.Length);
        StoreAt(contacts, 0);
    }

    /// <summary>
    /// Makes room to keep a step's contacts in place of what was kept; each stretch of them is then stored at
    /// its place with <see cref="StoreAt(ReadOnlySpan{PairContact}, int)"/>, stretches at once on several threads.
    /// </summary>
    public void BeginStore(int pairs, int statics)
    {
        Grow(ref _pairs, pairs);
        Grow(ref _statics, statics);
        _pairCount = pairs;
        _staticCount = statics;
    }

    // Every contact is kept, at its own place, so stretches store apart; one that ended without pressure
    // holds nothing to hand on, and the warm start passes it by.
    public void StoreAt(ReadOnlySpan<PairContact> pairs, int at)
    {
        var entries = _pairs.AsSpan(at, pairs.Length);
        for (var k = 0; k < pairs.Length; k++)
        {
            ref readonly var pair = ref pairs[k];
            entries[k] = new Entry { A = pair.A, B = pair.B, NormalImpulse = pair.NormalImpulse, FrictionImpulse = pair.FrictionImpulse, Normal = pair.Normal };
        }
    }

    public void StoreAt(ReadOnlySpan<StaticContact> contacts, int at)
    {
        var entries = _statics.AsSpan(at, contacts.Length);
        for (var k = 0; k < contacts.Length; k++)
        {
            ref readonly var contact = ref contacts[k];
            entries[k] = new Entry { A = contact.Body, B = contact.Static, NormalImpulse = contact.NormalImpulse, FrictionImpulse = contact.FrictionImpulse, Normal = contact.Normal };
        }
    }

    private static void Grow(ref Entry[] entries, int needed)
    {
        if (entries.Length < needed)
        {
            entries = new Entry[Math.Max(needed, entries.Length * 2)];
        }
    }

    // The first kept entry at or after (a, b): where a stretch's forward walk starts.
    private static int FirstAtOrAfter(Entry[] entries, int count, int a, int b)
    {
        var low = 0;
        var high = count;
        while (low < high)
        {
            var mid = (int)((uint)(low + high) >> 1);
            if (entries[mid].A < a || (entries[mid].A == a && entries[mid].B < b))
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

    // Both lists are sorted by (A, B), so one forward walk serves a whole stretch. Only an entry that still
    // held pressure counts as found.
    private static bool Find(Entry[] entries, int count, ref int cursor, int a, int b, out Entry found)
    {
        while (cursor < count && (entries[cursor].A < a || (entries[cursor].A == a && entries[cursor].B < b)))
        {
            cursor++;
        }

        if (cursor < count && entries[cursor].A == a && entries[cursor].B == b && entries[cursor].NormalImpulse > 0f)
        {
            found = entries[cursor];
            return true;
        }

        found = default;
        return false;
    }

    private struct Entry
    {
        public int A;
        public int B;
        public float NormalImpulse;
        public Vector3 FrictionImpulse;
        public Vector3 Normal;
    }
}
