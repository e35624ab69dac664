namespace Pellwick.Startup;

/// <summary>The game's own game-server start-up task.</summary>
public sealed class NakamaStartupTask : BaseNakamaStartupTask
{
    public NakamaStartupTask(params StartupTask[] dependencies)
        : base(dependencies)
    {
    }
}
