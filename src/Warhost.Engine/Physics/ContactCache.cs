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

    public void WarmStart(Span<PairContact> pairs, float share)
    {
        var cursor = 0;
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

    public void WarmStart(Span<StaticContact> contacts, float share)
    {
        var cursor = 0;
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

    public void Store(ReadOnlySpan<PairContact> pairs)
    {
        _pairCount = 0;
        Grow(ref _pairs, pairs.Length);
        foreach (ref readonly var pair in pairs)
        {
            if (pair.NormalImpulse > 0f)
            {
                _pairs[_pairCount++] = new Entry { A = pair.A, B = pair.B, NormalImpulse = pair.NormalImpulse, FrictionImpulse = pair.FrictionImpulse, Normal = pair.Normal };
            }
        }
    }

    public void Store(ReadOnlySpan<StaticContact> contacts)
    {
        _staticCount = 0;
        Grow(ref _statics, contacts.Length);
        foreach (ref readonly var contact in contacts)
        {
            if (contact.NormalImpulse > 0f)
            {
                _statics[_staticCount++] = new Entry { A = contact.Body, B = contact.Static, NormalImpulse = contact.NormalImpulse, FrictionImpulse = contact.FrictionImpulse, Normal = contact.Normal };
            }
        }
    }

    private static void Grow(ref Entry[] entries, int needed)
    {
        if (entries.Length < needed)
        {
            entries = new Entry[Math.Max(needed, entries.Length * 2)];
        }
    }

    // Both lists are sorted by (A, B), so one forward walk serves a whole step.
    private static bool Find(Entry[] entries, int count, ref int cursor, int a, int b, out Entry found)
    {
        while (cursor < count && (entries[cursor].A < a || (entries[cursor].A == a && entries[cursor].B < b)))
        {
            cursor++;
        }

        if (cursor < count && entries[cursor].A == a && entries[cursor].B == b)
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
