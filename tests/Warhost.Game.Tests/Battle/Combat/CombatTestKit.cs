using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>Front ends that write down the numbers, hurts and deaths the combat systems show.</summary>
internal sealed class RecordingCombatFrontEnds : ICombatFrontEnds
{
    public List<(double Num, BattleNumType Type)> Numbers { get; } = [];

    public List<string> Calls { get; } = [];

    public void Attack(int soldierIndex, in SkillData skill, float speed) => Calls.Add($"attack {soldierIndex} {speed}");

    public void GetHurt(int soldierIndex) => Calls.Add($"hurt {soldierIndex}");

    public void Die(int soldierIndex) => Calls.Add($"die {soldierIndex}");

    public void DestroySoldier(int soldierIndex) => Calls.Add($"destroy {soldierIndex}");

    public void SetStateAndRim(int soldierIndex, int buffId, Color32 stateColor, float rimPower, Color32 rimColor) => Calls.Add($"tint {soldierIndex}");

    public void RemoveStateAndRim(int soldierIndex, int buffId) => Calls.Add($"untint {soldierIndex}");

    public void SpawnBuff(int viewId, int buffId, Vector3 position, Quaternion rotation, float bodyHeight) => Calls.Add("buff");

    public void MoveBuff(int viewId, int buffId, Vector3 position, Quaternion rotation, float bodyHeight)
    {
    }

    public void DestoyBuff(int viewId) => Calls.Add("buff end");

    public void SpawnAndForget(int effectId, Vector3 position, Quaternion rotation) => Calls.Add("effect");

    public void SkillPlay(int soundId, Vector3 position) => Calls.Add("sound");

    public void AddBattleNumText(double num, BattleNumType numType, Vector3 position) => Numbers.Add((num, numType));

    public void PlayerKilledSoldier(int soldierId) => Calls.Add($"player killed {soldierId}");

    public void PlayerLostSoldier(int soldierCount) => Calls.Add($"player lost {soldierCount}");
}

/// <summary>
/// A bare entity world with the debuff queue and a command buffer, for the damage and event rules; installs
/// recording combat front ends and puts them back when disposed.
/// </summary>
internal sealed class CombatWorld : IDisposable
{
    public CombatWorld()
    {
        World = new World("combat test");
        World.CreateSystem<DebuffUpdateSystem>();
        Buffer = new EntityCommandBuffer(World.EntityManager);
        CombatView.FrontEnds = FrontEnds;
    }

    public World World { get; }

    public EntityManager Entities => World.EntityManager;

    public EntityCommandBuffer Buffer { get; }

    public RecordingCombatFrontEnds FrontEnds { get; } = new();

    /// <summary>Plays the buffer back and returns every battle-data event made so far.</summary>
    public List<SoldierBattleDataChange> DataEvents()
    {
        Buffer.Playback();
        using var events = Entities.Query().WithAll<SoldierBattleDataChange>().Build().ToComponentDataArray<SoldierBattleDataChange>();
        return [.. events.ToArray()];
    }

    public void Dispose()
    {
        CombatView.FrontEnds = SilentCombatFrontEnds.Instance;
        World.Dispose();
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
