using System.Text.Json.Nodes;

namespace Util;

/// <summary>What reading a collection's local file gave.</summary>
public enum LocalLoadOutcome
{
    /// <summary>The collection has no file: its cells start from their defaults.</summary>
    NoFile = 0,

    Loaded = 1,

    /// <summary>The file was unreadable; the previous good copy was read instead and put back in its place.</summary>
    RecoveredFromPrevious = 2,

    /// <summary>Neither the file nor a previous copy could be read: the collection has no values this run.</summary>
    Unreadable = 3,
}

/// <param name="Collection">The collection's object, when one could be read.</param>
/// <param name="Problem">Why the file could not be read and where the unreadable copy was kept; null when it read.</param>
/// <param name="UnreadableFileInPlace">An unreadable file could not be kept aside, so writing the collection would replace it (or, with a previous copy used, make it the next previous copy).</param>
public readonly record struct LocalLoadResult(LocalLoadOutcome Outcome, JsonObject? Collection, string? Problem, bool UnreadableFileInPlace);
