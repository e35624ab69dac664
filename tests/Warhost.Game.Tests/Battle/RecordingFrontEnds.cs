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

    public List<string> Texts { get; } = [];

    public int SpawnedSoldiers { get; private set; }

    public float LastAddTimeProgress { get; private set; } = -1f;

    public void SetSoldierViewMatchMode(bool inMatch) => Calls.Add(inMatch ? "soldier view match" : "soldier view menu");

    public void SetPostEffectState(ResourceManager.GameState state) => Calls.Add("post effects " + state);

    public void SetRenderQuality(int level) => Calls.Add("render " + level.ToString(CultureInfo.InvariantCulture));

    public void SpawnSoldier(Entity soldier, int id, int modelId, float scale, int teamIndex, Vector3 position, Quaternion rotation, in int16 equipLevels) =>
        SpawnedSoldiers++;

    public void ChangeSoldierType(Entity soldier, int id, int modelId, float scale, int teamIndex)
    {
    }

    public void CreateTeamHead(Entity team, in TeamHeadInfo head)
    {
    }

    public void AddBattlefieldText(string text, Vector4 color) => Texts.Add(text);

    public void InitMapEdge(Vector4 sizeOffset, Vector3 center)
    {
    }

    public void SetMapEdge(Vector3 scale, Vector3 center)
    {
    }

    public void SetAddTimeProgress(float progress) => LastAddTimeProgress = progress;

    public void ResetHeads() => Calls.Add("reset heads");

    public void ResetDirectionalSigns() => Calls.Add("reset signs");

    public void ResetBattleTexts() => Calls.Add("reset texts");
}
