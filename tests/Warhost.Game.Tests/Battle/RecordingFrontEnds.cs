using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle;

/// <summary>Front ends that write down what the simulation asks of them, in order.</summary>
internal sealed class RecordingFrontEnds : IBattleFrontEnds
{
    public List<string> Calls { get; } = [];

    /// <summary>Tip lines the HUD accepted, in order.</summary>
    public List<string> Texts { get; } = [];

    public int SpawnedSoldiers { get; private set; }

    public void SetSoldierViewMatchMode(bool inMatch) => Calls.Add(inMatch ? "soldier view match" : "soldier view menu");

    public void SetPostEffectState(ResourceManager.GameState state) => Calls.Add("post effects " + state);

    public void SetRenderQuality(int level) => Calls.Add("render " + level.ToString(CultureInfo.InvariantCulture));

    public void SpawnSoldier(Entity soldier, int id, int modelId, float scale, int teamIndex, Vector3 position, Quaternion rotation, in int16 equipLevels) =>
        SpawnedSoldiers++;

    public void ChangeSoldierType(Entity soldier, int id, int modelId, float scale, int teamIndex)
    {
    }
}
