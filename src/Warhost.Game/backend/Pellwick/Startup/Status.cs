namespace Pellwick.Startup;

/// <summary>Where a start-up task stands.</summary>
public enum Status
{
    NotStarted = 0,
    Started = 1,
    Done = 2,
    Failed = 3,
}
