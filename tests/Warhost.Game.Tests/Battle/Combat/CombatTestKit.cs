using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Events;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Battle.Combat;

internal sealed class CombatWorld : IDisposable
{
    public CombatWorld()
    {
        World = new World("combat test");
        World.CreateSystem<DebuffUpdateSystem>();
        Buffer = new EntityCommandBuffer(World.EntityManager);

        // A battle world owns the view queues the combat systems write into; this world only runs the systems.
        Host = TestHost.Create();
        Battle = BattleWorld.Create(Host, null);
        Views = new ViewQueueRecorder(Host, Battle.ViewQueues);
    }

    public World World { get; }

    public EntityManager Entities => World.EntityManager;

    public EntityCommandBuffer Buffer { get; }

    public EngineHost Host { get; }

    public BattleWorld Battle { get; }

    public ViewQueueRecorder Views { get; }

    /// <summary>Plays the buffer back and returns every battle-data event made so far.</summary>
    public List<SoldierBattleDataChange> DataEvents()
    {
        Buffer.Playback();
        using var events = Entities.Query().WithAll<SoldierBattleDataChange>().Build().ToComponentDataArray<SoldierBattleDataChange>();
        return [.. events.ToArray()];
    }

    public void Dispose()
    {
        World.Dispose();
        Views.Dispose();
        Battle.Dispose();
        Host.Dispose();
    }
}

/// <summary>Sets up the shared generator so its next draws are known.</summary>
internal static class Draws
{
    /// <summary>The next unit-float draw will be <paramref name="u"/> (to 23 bits); returns the draw after it.</summary>
    public static float Next(float u)
    {
        var state = ((uint)(u * (1 << 23)) << 9) | 1u;
        Utility.random.State = state;
        return XorShiftRandom.ToUnitFloat(XorShiftRandom.Step(state));
    }

    public static NativeArray<SoldierMap> Snapshot(params SoldierMap[] maps) => new(maps);
}
