using Pellwick.Startup;

namespace Warhost.Game.Tests.Backend.Startup;

/// <summary>A start-up task that writes what happens to it into a shared journal and finishes when told.</summary>
internal sealed class ProbeTask(string name, List<string> journal, bool? finishAtStart = null, params StartupTask[] dependencies)
    : StartupTask(dependencies)
{
    public string Label { get; } = name;

    public int Cancels { get; private set; }

    /// <summary>When set, the task finishes (with this result) inside its own cancel, as a late finisher would.</summary>
    public bool? FinishOnCancel { get; init; }

    protected override void OnStart()
    {
        journal.Add("start " + Label);
        if (finishAtStart is { } success)
        {
            Finish(success);
        }
    }

    protected override void OnCancel()
    {
        Cancels++;
        journal.Add("cancel " + Label);
        if (FinishOnCancel is { } late)
        {
            Finish(late);
        }
    }

    public bool TryFinishWhileStarted(bool success) => FinishIfStarted(success);
}
