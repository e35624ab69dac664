using Nakama;

namespace Pellwick;

/// <summary>
/// One log line per backend failure and reason: a failure that repeats with the same reason (the reconnect loop,
/// the 15 s save gate) is said once, and again only after the connection changed state or the reason changed. A
/// server function the server does not have (404) is said once for the whole run.
/// </summary>
public partial class NakamaController
{
    private static readonly object FailureGate = new();
    private static readonly Dictionary<string, string> ReportedFailures = new(StringComparer.Ordinal);
    private static readonly HashSet<string> MissingFunctions = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the failure of <paramref name="what"/> is to be logged now, with its reason (status code and the
    /// server's message, or what went wrong on the way): false when the same reason was said since the last change
    /// of the connection's state.
    /// </summary>
    public static bool IsNewFailure(string what, Exception e, out string reason)
    {
        ArgumentNullException.ThrowIfNull(what);
        ArgumentNullException.ThrowIfNull(e);
        reason = Describe(e);
        lock (FailureGate)
        {
            if (ReportedFailures.TryGetValue(what, out var said) && said == reason)
            {
                return false;
            }

            ReportedFailures[what] = reason;
            return true;
        }
    }

    /// <summary>The operation worked again: its next failure is said even with the same reason.</summary>
    public static void ClearFailure(string what)
    {
        lock (FailureGate)
        {
            ReportedFailures.Remove(what);
        }
    }

    /// <summary>
    /// The line to log for a failed server function, or none when it was said already: a function the server lacks
    /// once per run, any other failure once per function and reason (as <see cref="IsNewFailure"/>).
    /// </summary>
    public static string? RpcFailureLine(string id, Exception e)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(e);
        if (IsMissingFunction(e))
        {
            lock (FailureGate)
            {
                if (!MissingFunctions.Add(id))
                {
                    return null;
                }
            }

            return $"The game server has no function \"{id}\" ({Describe(e)}); the game goes on without it.";
        }

        return IsNewFailure("rpc " + id, e, out var reason) ? $"The server function \"{id}\" failed: {reason}." : null;
    }

    /// <summary>A 404 answer to a function call, over HTTP or the socket: the server was started without that function.</summary>
    public static bool IsMissingFunction(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        while (e is not ApiResponseException && e.InnerException is { } inner)
        {
            e = inner;
        }

        return e is ApiResponseException { StatusCode: 404 } || e.Message.Contains("function not found", StringComparison.OrdinalIgnoreCase);
    }

    // Every change of state starts the reasons afresh: the first failure after it is news.
    private static void ForgetReportedFailures()
    {
        lock (FailureGate)
        {
            ReportedFailures.Clear();
        }
    }

    private static void ForgetMissingFunctions()
    {
        lock (FailureGate)
        {
            ReportedFailures.Clear();
            MissingFunctions.Clear();
        }
    }
}
