using System.Numerics;
using Warhost.Engine.Jobs;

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

    // A remap spread over workers takes the entries in ranges of this many; fewer entries than a few ranges are
    // remapped here, where the hand-over would cost more than it saves.
    private const int EntriesPerRange = 4096;
    private const int MinEntriesToSpread = 4 * EntriesPerRange;

    // A spread remap writes each entry, remapped, at its own place here, and the lists then trade places.
    private Entry[] _sparePairs = [];
    private Entry[] _spareStatics = [];
    private int[]? _dynamicRemap;
    private int[]? _staticRemap;
    private int _pairRanges;

    /// <summary>
    /// Follows bodies to their new indices after a build; entries of removed bodies are dropped. With
    /// <paramref name="jobs"/> a large cache is remapped by ranges on the workers in one pass: an entry of a
    /// removed body is not dropped there but kept without pressure, under the key of the entry before it, so
    /// the list stays sorted and the warm start finds exactly what a compacted list would give it.
    /// </summary>
    public void Remap(int[]? dynamicRemap, int[]? staticRemap, JobScheduler? jobs = null)
    {
        if (dynamicRemap == null && staticRemap == null)
        {
            return;
        }

        if (jobs is null || jobs.IsInline || _pairCount + _staticCount < MinEntriesToSpread)
        {
            _pairCount = Remap(_pairs, _pairCount, dynamicRemap, dynamicRemap);
            _staticCount = Remap(_statics, _staticCount, dynamicRemap, staticRemap);
            return;
        }

        _pairRanges = (_pairCount + EntriesPerRange - 1) / EntriesPerRange;
        var ranges = _pairRanges + ((_staticCount + EntriesPerRange - 1) / EntriesPerRange);
        Grow(ref _sparePairs, _pairCount);
        Grow(ref _spareStatics, _staticCount);
        _dynamicRemap = dynamicRemap;
        _staticRemap = staticRemap;
        try
        {
            jobs.ScheduleParallelFor(new RemapJob { Cache = this }, ranges, 1).Complete();
            (_pairs, _sparePairs) = (_sparePairs, _pairs);
            (_statics, _spareStatics) = (_spareStatics, _statics);
        }
        finally
        {
            _dynamicRemap = null;
            _staticRemap = null;
        }
    }

    // One range of a spread remap, written to its own places in the spare list.
    private void RemapRange(int range)
    {
        var statics = range >= _pairRanges;
        var entries = statics ? _statics : _pairs;
        var to = statics ? _spareStatics : _sparePairs;
        var first = (statics ? range - _pairRanges : range) * EntriesPerRange;
        var end = Math.Min(statics ? _staticCount : _pairCount, first + EntriesPerRange);
        var firstRemap = _dynamicRemap;
        var secondRemap = statics ? _staticRemap : _dynamicRemap;

        // The key a dropped entry takes: the last kept one's before it (this range's or an earlier one's, read
        // from the list as it was), or the lowest key when none is kept before it.
        var lastA = 0;
        var lastB = 0;
        for (var i = first - 1; i >= 0; i--)
        {
            if (TryMap(entries[i], firstRemap, secondRemap, out lastA, out lastB))
            {
                break;
            }
        }

        for (var i = first; i < end; i++)
        {
            var entry = entries[i];
            if (TryMap(entry, firstRemap, secondRemap, out var a, out var b))
            {
                entry.A = lastA = a;
                entry.B = lastB = b;
                to[i] = entry;
            }
            else
            {
                to[i] = new Entry { A = lastA, B = lastB };
            }
        }
    }

    private static bool TryMap(in Entry entry, int[]? firstRemap, int[]? secondRemap, out int a, out int b)
    {
        a = firstRemap == null ? entry.A : firstRemap[entry.A];
        b = secondRemap == null ? entry.B : secondRemap[entry.B];
        if (a >= 0 && b >= 0)
        {
            return true;
        }

        a = 0;
        b = 0;
        return false;
    }

    private struct RemapJob : IJobParallelFor
    {
        public ContactCache Cache;

        public readonly void Execute(int index) => Cache.RemapRange(index);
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
