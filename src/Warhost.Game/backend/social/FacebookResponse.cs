namespace Warhost.Backend.Social;

/// <summary>How a social login ended.</summary>
public enum FacebookResponse
{
    Linked = 0,
    Error = 1,
    Cancelled = 2,
    Conflict = 3,
    NotInitialized = 4,
}
