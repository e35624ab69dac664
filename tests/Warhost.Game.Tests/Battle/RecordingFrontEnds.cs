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

    public float LastAddTimeProgress { get; private set; } = -1f;

    public void StopMainScreenMusic() => Calls.Add("stop main music");

    public void SetEffectsGameState(int state) => Calls.Add("effects " + state.ToString(CultureInfo.InvariantCulture));

    public void SetPostEffectState(ResourceManager.GameState state) => Calls.Add("post effects " + state);

    public void StartBattleMusic() => Calls.Add("battle music");

    public void SetRenderQuality(int level) => Calls.Add("render " + level.ToString(CultureInfo.InvariantCulture));

    public void CreateTeamHead(Entity team, in TeamHeadInfo head)
    {
    }

    public void DestroySummon(in SummomConfig.SummonData data, Vector3 position) => Calls.Add("destroy summon");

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
