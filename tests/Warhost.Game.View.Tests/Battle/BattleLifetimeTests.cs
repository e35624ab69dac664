/*
 * Plays 90 ticks of a headless battle with its views composed over it, takes weak references to
 * its main objects and disposes it. It then forces garbage collections and fails if any of those
 * objects is still reachable. Each reference carries a name, so a failure tells which object was
 * kept alive.
 */
using System.Runtime.CompilerServices;
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Game.Tests.Battle;

/// <summary>A battle and its views leave nothing behind: once disposed, no static or event keeps them alive.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class BattleLifetimeTests
{
    [Fact]
    public void A_battle_and_its_views_are_collected_once_disposed()
    {
        var kept = RunAndDispose();
        // Running finalizers can release further objects, so one collection may not be enough. The
        // loop tries up to five times and stops as soon as everything is gone.
        for (var i = 0; i < 5 && kept.Any(k => k.Ref.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        var alive = string.Join(", ", kept.Where(k => k.Ref.IsAlive).Select(k => k.Name));
        Assert.True(alive.Length == 0, "still alive: " + alive);
    }

    // Not inlined, so no local of this frame keeps the battle reachable during the collection.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Ref)> RunAndDispose()
    {
        var ui = new UiSystem();
        var tweens = new TweenRunner();
        // Filled by the callback while the battle starts; it is read only after Start has
        // returned.
        BattleViews? views = null;
        var battle = HeadlessBattle.Start(4, 10, 20, (host, world) => views = BattleViews.ComposeHeadless(host, world, ui, tweens));
        for (var frame = 0; frame < 90; frame++)
        {
            battle.Tick();
        }

        // The references are taken before disposal, while the battle's properties can still be
        // read. The list holds only names and weak references, so returning it keeps nothing
        // alive.
        var kept = new List<(string, WeakReference)>
        {
            ("battle world", new WeakReference(battle.World)),
            ("entity world", new WeakReference(battle.World.World)),
            ("engine host", new WeakReference(battle.Host)),
            ("HUD", new WeakReference(views!.Hud)),
            ("presentation", new WeakReference(views.Presentation)),
            ("effects", new WeakReference(views.Presentation.Effects)),
            ("audio", new WeakReference(views.Presentation.Audio)),
            ("UI manager", new WeakReference(views.Ui)),
        };
        // Only the battle is disposed here, so the views have to become unreachable along with it.
        battle.Dispose();
        return kept;
    }
}
