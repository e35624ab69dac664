/*
 * A start-up step that starts the image download of the scene's helper and polls its Finished flag
 * until it is set; without a helper it finishes at once.
 */
using Pellwick.Startup;
using Warhost.Engine;

namespace Warhost.Backend.Social;

/// <summary>Downloads the web images of the scene's <see cref="HttpImageHelper"/>, if there is one, and finishes when they are done.</summary>
public sealed class DownloadCDNImagesStartupTask : StartupTask
{
    public static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(500);

    public DownloadCDNImagesStartupTask(params StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    protected override void OnStart()
    {
        if (HttpImageHelper.Inst is not { } helper)
        {
            Finish(true);
            return;
        }

        _ = helper.DoDownloadAllCloudImage();
        _ = WaitFor(helper);
    }

    protected override void OnCancel()
    {
    }

    private async Task WaitFor(HttpImageHelper helper)
    {
        // The delays run on the engine's time when a host exists, else on system time; the flag is
        // read between delays, so the finish can come about 500 ms late.
        var time = EngineHost.HasCurrent ? EngineHost.Current.Time : TimeProvider.System;
        while (!helper.Finished)
        {
            await Task.Delay(PollEvery, time).ConfigureAwait(true);
        }

        Finish(true);
    }
}
