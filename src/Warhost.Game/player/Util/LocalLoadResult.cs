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
/// <param name="KeptAt">Where the unreadable file is now: its copy aside, or the file itself when it stays in place; null when none was kept.</param>
public readonly record struct LocalLoadResult(LocalLoadOutcome Outcome, JsonObject? Collection, string? Problem, bool UnreadableFileInPlace, string? KeptAt = null);

/// <summary>A local file that could not be read in this run, as the store reports it for the player to be told.</summary>
/// <param name="Collection">The collection whose file it was.</param>
/// <param name="Outcome">Whether a previous copy stood in (<see cref="LocalLoadOutcome.RecoveredFromPrevious"/>) or nothing could be read (<see cref="LocalLoadOutcome.Unreadable"/>).</param>
/// <param name="KeptAt">Where the unreadable file is now; null when it could not be kept.</param>
/// <param name="Message">What the log says of it; no save content is in it.</param>
public sealed record LocalLoadProblem(string Collection, LocalLoadOutcome Outcome, string? KeptAt, string Message);
