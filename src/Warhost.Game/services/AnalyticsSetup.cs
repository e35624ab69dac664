using Warhost.Engine;
using Warhost.Engine.Scenes;

namespace Warhost.Services;

/// <summary>Puts the analytics objects in the main scene, writing to one sink for the run.</summary>
public static class AnalyticsSetup
{
    /// <summary>The hub, the game-analytics sender and the attribution side, on one scene object.</summary>
    public static SceneObject Create(EngineHost host, IAnalyticsSink sink)
    {
        ArgumentNullException.ThrowIfNull(host);
        AnalyticsMgr.Sink = sink;
        var analytics = host.Scenes.CreateObject("Analytics");
        analytics.AddComponent<AnalyticsMgr>();
        analytics.AddComponent<DeltaDNAMgr>();
        analytics.AddComponent<AdjustMgr>();
        return analytics;
    }

    /// <summary>The run is over: nothing more is written to its sink.</summary>
    public static void Clear(IAnalyticsSink sink)
    {
        if (ReferenceEquals(AnalyticsMgr.Sink, sink))
        {
            AnalyticsMgr.Sink = null;
        }

        DeltaDNAMgr.DeltaDNAStarted = false;
    }
}
