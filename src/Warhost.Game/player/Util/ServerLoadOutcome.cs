namespace Util;

/// <summary>What a server load of a collection gave.</summary>
public enum ServerLoadOutcome
{
    /// <summary>The server copy was taken into the tree (it was newer, or the load was forced).</summary>
    TakenFromServer = 0,

    /// <summary>The server answered and the local copy stays (it was as new or newer, or the server copy had no stamp); it is marked for the server.</summary>
    KeptLocal = 1,

    /// <summary>The server has no copy of the collection; the local copy stays.</summary>
    NothingOnServer = 2,

    /// <summary>No connection to the server (or the store is local-only): the server was not asked and nothing changed.</summary>
    NotAsked = 3,

    /// <summary>The read failed (no answer, time-out, refused, a server error); the local copy stays.</summary>
    ReadFailed = 4,

    /// <summary>The server copy is damaged (not a JSON object, a bad or future stamp); the local copy stays and the server copy is not written over.</summary>
    ServerCopyInvalid = 5,
}

/// <summary>The outcome of a list of collection loads, one per listed collection.</summary>
public sealed class CollectionsLoadResult
{
    public Dictionary<string, ServerLoadOutcome> Outcomes { get; } = new(StringComparer.Ordinal);

    /// <summary>Why the list stopped early (an unreadable local file); null when every collection was handled.</summary>
    public string? Problem { get; set; }

    /// <summary>Every listed collection's server copy was read (taken, kept local, or absent).</summary>
    public bool ServerAnsweredAll => Problem is null && Outcomes.Values.All(static o => o is ServerLoadOutcome.TakenFromServer or ServerLoadOutcome.KeptLocal or ServerLoadOutcome.NothingOnServer);
}
