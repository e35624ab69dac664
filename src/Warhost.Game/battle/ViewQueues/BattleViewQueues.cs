namespace Warhost.Battle.ViewQueues;

/// <summary>
/// The battle's queues towards its views, owned by the battle world and disposed with it. The simulation writes
/// into them (jobs on worker threads too); the views open the queues they drain and drain them once per frame, at
/// the engine's end of frame, in a fixed order: summons, effects, sound, haptics; the soldier view in its own order;
/// the HUD after the battle world's update. A queue no view has opened drops every request, so a battle without
/// views keeps nothing.
/// </summary>
public sealed class BattleViewQueues : IDisposable
{
    public BattleViewQueues()
    {
        Summons = new SummonQueues(Sounds);
    }

    /// <summary>The queues of the current battle world; none while no world exists.</summary>
    public static BattleViewQueues? Current => BattleWorld.Current?.ViewQueues;

    public SoldierViewQueues Soldiers { get; } = new();

    public EffectQueues Effects { get; } = new();

    public SoundQueues Sounds { get; } = new();

    public SummonQueues Summons { get; }

    public HapticQueues Haptics { get; } = new();

    public HudQueues Hud { get; } = new();

    public PostEffectQueues PostEffects { get; } = new();

    public MenuQueues Menus { get; } = new();

    public void Dispose()
    {
        Soldiers.Close();
        Effects.Close();
        Sounds.Close();
        Summons.Close();
        Haptics.Close();
        Hud.Close();
        PostEffects.Close();
        Menus.Close();
    }
}
