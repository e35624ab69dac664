using Warhost.Engine;

namespace Warhost.TestSupport;

/// <summary>An engine host on a fixed step, for tests that run frames without a window.</summary>
public static class TestHost
{
    public const float Step = 1f / 30f;

    public static EngineHost Create(float step = Step, int seed = 1) =>
        new(new EngineOptions { FixedStep = step, Seed = seed });

    public static void RunFrames(this EngineHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Tick(0);
        }
    }

    /// <summary>Runs frames until the condition holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public static int RunUntil(this EngineHost host, Func<bool> condition, int maxFrames = 10_000, int sleepMsPerFrame = 0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            host.Tick(0);
            if (sleepMsPerFrame > 0)
            {
                Thread.Sleep(sleepMsPerFrame);
            }
        }

        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }
}
